/*
 * Pointer input becomes a stored value, and the stored value becomes anchor positions. A press or
 * drag passes through UpdateDrag, which turns the screen point into a fraction; NormalizedValue
 * scales that to the range, and Set limits, stores, draws and announces it. OnPointerDown has to
 * come before OnDrag, because it leaves the grab offset that the drag subtracts. UpdateVisuals
 * reads only the current state, so it can be repeated at no risk of raising an event.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI.Events;
using VornEngine.Values;

namespace VornEngine.UI.Controls;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> that the pointer sets by
/// pressing or dragging along the slider. The fill rectangle stretches from the start to the
/// value and the handle sits at the value (both by their anchors, inside their parents). A press
/// on the handle keeps the point where it was grabbed under the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Serialized] private RectTransform? _fillRect;
    [Serialized] private RectTransform? _handleRect;
    [Serialized] private SliderDirection _direction;
    [Serialized] private float _minValue;
    [Serialized] private float _maxValue = 1f;
    [Serialized] private bool _wholeNumbers;
    [Serialized] private float _value;

    /// <summary>
    /// Press point minus the handle's centre, in the handle's local space; zero when the press
    /// landed beside the handle.
    /// </summary>
    private Vector2 _grabOffset;

    public Slider()
    {
        OnValueChanged = new UIEvent<float>(this, "onValueChanged");
    }

    /// <summary>Which way the value grows.</summary>
    public enum SliderDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    /// <summary>Told the new value whenever it changes.</summary>
    public UIEvent<float> OnValueChanged { get; }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
            // Set returns early when the value still fits, yet its fraction may have moved: 5 in 0
            // to 10 sits at 0.5, but in 0 to 20 at 0.25. Hence the extra redraw.
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            // Rounds the stored value itself, so 2.4 becomes 2 and stays 2 when rounding is turned
            // off again.
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the way from the minimum to the maximum.</summary>
    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they give 0. Crossed bounds work: 7.5 between a
        // minimum of 10 and a maximum of 0 gives -2.5 / -10 = 0.25.
        get => _minValue == _maxValue ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!MayDrag())
        {
            return;
        }
        _grabOffset = Vector2.Zero;
        if (EngineObject.IsAlive(_handleRect) && _handleRect!.ContainsScreenPoint(eventData.PressPosition)
            && _handleRect.ScreenPointToLocal(eventData.PressPosition, out Vector2 local))
        {
            // Grabbing 6 units right of the centre stores X = 6, and the value stays put until a
            // drag arrives.
            _grabOffset = local - _handleRect.Rect.Center;
        }
        else
        {
            // A press beside the handle moves the value there at once.
            UpdateDrag(eventData.Position);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag())
        {
            UpdateDrag(eventData.Position);
        }
    }

    /// <summary>A slider follows the pointer from its first movement.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected internal override void OnActivate()
    {
        base.OnActivate();
        UpdateVisuals();
    }

    /// <summary>
    /// Checked on each drag as well as on the press, so a slider disabled midway stops following
    /// the pointer.
    /// </summary>
    private bool MayDrag() => IsActiveAndEnabled && IsInteractable();

    private void UpdateDrag(Vector2 screenPoint)
    {
        // Anchors are fractions of the parent, so the pointer is measured in the handle's parent,
        // then the fill's, and failing those in the slider's own rectangle.
        RectTransform area = (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform ?? GameObject.MakeRectTransform();
        Rect rect = area.Rect;
        float size = Axis == 0 ? rect.Width : rect.Height;
        if (size <= 0 || !area.ScreenPointToLocal(screenPoint, out Vector2 local))
        {
            return;
        }
        // With XMin -100, width 200 and local X 50, no offset gives 150 / 200 = 0.75; a reversed
        // direction turns that into 0.25.
        float along = (Axis == 0 ? local.X - _grabOffset.X - rect.XMin : local.Y - _grabOffset.Y - rect.YMin) / size;
        along = Math.Clamp(along, 0f, 1f);
        NormalizedValue = Reversed ? 1f - along : along;
    }

    private void Set(float input, bool notify)
    {
        // NaN would survive the clamp and never equal the stored value, so it is dropped here.
        if (float.IsNaN(input))
        {
            return;
        }
        // Math.Clamp throws when its bounds are crossed, which happens midway when 0 to 1 becomes
        // 5 to 10 by setting the minimum first.
        float value = Math.Clamp(input, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        if (_wholeNumbers)
        {
            value = MathF.Round(value);
        }
        if (_value == value)
        {
            return;
        }
        // Stored and drawn before the event, so listeners that read the slider see the new value.
        _value = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (EngineObject.IsAlive(_fillRect))
        {
            // Starts as the whole parent, then one edge moves: at 0.3 the fill spans 0 to 0.3, or
            // 0.7 to 1 when reversed.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed)
            {
                SetAxis(ref min, axis, 1f - n);
            }
            else
            {
                SetAxis(ref max, axis, n);
            }
            _fillRect!.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (EngineObject.IsAlive(_handleRect))
        {
            // Both anchors meet at the value along the axis and span the parent across it.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            _handleRect!.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
