using System.Numerics;
using VornEngine.App;
using VornEngine.SceneGraph;
using VornEngine.UI.Events;
using VornEngine.Values;

namespace VornEngine.UI.Controls;

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside the <see cref="Viewport"/> (the view's
/// own rectangle when none is set) as the pointer drags it or the wheel turns over it. After a
/// drag the content keeps its speed and slows down by <see cref="DecelerationRate"/> per second;
/// with elastic movement it may be dragged past its edges, against growing resistance, and
/// springs back in about <see cref="Elasticity"/> seconds. Positions are normalized as 0 at the
/// left or bottom end and 1 at the right or top end. Time is unscaled.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Speeds below this (units per second) count as stopped.</summary>
    private const float StopSpeed = 1f;

    [Serialized] private RectTransform? _content;
    [Serialized] private RectTransform? _viewport;
    [Serialized] private bool _horizontal = true;
    [Serialized] private bool _vertical = true;
    [Serialized] private MovementType _movementType = MovementType.Elastic;
    [Serialized] private float _elasticity = 0.1f;
    [Serialized] private bool _inertia = true;
    [Serialized] private float _decelerationRate = 0.135f;
    [Serialized] private float _scrollSensitivity = 20f;

    private Vector2 _velocity;
    private bool _dragging;
    private int _dragPointer;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private Bounds _contentBounds;
    private Bounds _viewBounds;
    private Bounds _previousContentBounds;
    private Bounds _previousViewBounds;

    public ScrollRect()
    {
        OnValueChanged = new UIEvent<Vector2>(this, "onValueChanged");
    }

    /// <summary>What keeps the content inside the view.</summary>
    public enum MovementType
    {
        /// <summary>Nothing: the content moves anywhere.</summary>
        Unrestricted,

        /// <summary>Past an edge with resistance, then back.</summary>
        Elastic,

        /// <summary>Never past an edge.</summary>
        Clamped,
    }

    /// <summary>Told the normalized position whenever the content moves or the sizes change.</summary>
    public UIEvent<Vector2> OnValueChanged { get; }

    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The area the content shows through; the view's own rectangle when null.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public bool Horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool Vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    public MovementType Movement
    {
        get => _movementType;
        set => _movementType = value;
    }

    /// <summary>About how many seconds an elastic view takes to spring back inside its edges.</summary>
    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = MathF.Max(0f, value);
    }

    /// <summary>Whether the content keeps moving after a drag.</summary>
    public bool Inertia
    {
        get => _inertia;
        set => _inertia = value;
    }

    /// <summary>The fraction of its speed the content keeps after one second of coasting.</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Units the content moves per wheel notch.</summary>
    public float ScrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = value;
    }

    /// <summary>The content's speed in units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private RectTransform ViewRect => EngineObject.IsAlive(_viewport) ? _viewport! : GameObject.MakeRectTransform();

    /// <summary>Stops the content where it is.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _dragging || !EngineObject.IsAlive(_content))
        {
            return;
        }
        UpdateBounds();
        _pointerStart = LocalPoint(eventData.Position);
        _contentStart = _content!.AnchoredPosition;
        _dragPointer = eventData.PointerId;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.PointerId != _dragPointer || !IsActiveAndEnabled || !EngineObject.IsAlive(_content))
        {
            return;
        }
        UpdateBounds();
        Vector2 position = _contentStart + LocalPoint(eventData.Position) - _pointerStart;
        Vector2 offset = CalculateOffset(position - _content!.AnchoredPosition);
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            Vector2 viewSize = _viewBounds.Size;
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, viewSize.X);
            }
            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
            }
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == _dragPointer)
        {
            _dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !EngineObject.IsAlive(_content))
        {
            return;
        }
        UpdateBounds();
        // The wheel turned away from the user goes back towards the start: the top of a list, the left of a strip.
        Vector2 wheel = eventData.ScrollDelta;
        Vector2 move;
        if (_vertical && !_horizontal)
        {
            move = new Vector2(0, MathF.Abs(wheel.Y) >= MathF.Abs(wheel.X) ? -wheel.Y : wheel.X);
        }
        else if (_horizontal && !_vertical)
        {
            move = new Vector2(MathF.Abs(wheel.X) >= MathF.Abs(wheel.Y) ? -wheel.X : wheel.Y, 0);
        }
        else
        {
            move = -wheel;
        }
        Vector2 current = _content!.AnchoredPosition;
        Vector2 position = current + move * _scrollSensitivity;
        if (_movementType != MovementType.Unrestricted)
        {
            // A wheel has no feel of resistance, so it stops at the edges rather than springing.
            position += CalculateOffset(position - current);
        }
        SetContentPosition(position);
    }

    protected internal override void OnCreate() => GameObject.MakeRectTransform();

    protected internal override void OnActivate()
    {
        if (EngineObject.IsAlive(_content))
        {
            UpdateBounds();
            RememberState();
        }
    }

    protected internal override void OnDeactivate()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnAfterFrame()
    {
        if (!EngineObject.IsAlive(_content))
        {
            return;
        }
        float dt = GameTime.UnscaledDeltaTime;
        UpdateBounds();
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            Vector2 position = _content!.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float speed = Get(_velocity, axis);
                float p = Get(position, axis);
                float over = Get(offset, axis);
                if (_movementType == MovementType.Elastic && over != 0)
                {
                    p = SmoothDamp(p, p + over, ref speed, _elasticity, dt);
                    if (MathF.Abs(speed) < StopSpeed)
                    {
                        speed = 0;
                    }
                }
                else if (_inertia)
                {
                    speed *= MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(speed) < StopSpeed)
                    {
                        speed = 0;
                    }
                    p += speed * dt;
                }
                else
                {
                    speed = 0;
                }
                Set(ref _velocity, axis, speed);
                Set(ref position, axis, p);
            }
            if (_movementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - _content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        if (_dragging && _inertia && dt > 0)
        {
            Vector2 dragVelocity = (_content!.AnchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, dragVelocity, MathF.Min(1f, dt * 10f));
        }
        if (_content!.AnchoredPosition != _previousPosition || _contentBounds != _previousContentBounds || _viewBounds != _previousViewBounds)
        {
            RememberState();
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private void RememberState()
    {
        _previousPosition = _content!.AnchoredPosition;
        _previousContentBounds = _contentBounds;
        _previousViewBounds = _viewBounds;
    }

    private float GetNormalizedPosition(int axis)
    {
        if (!EngineObject.IsAlive(_content))
        {
            return 0;
        }
        UpdateBounds();
        float contentMin = Get(_contentBounds.Min, axis);
        float viewMin = Get(_viewBounds.Min, axis);
        float hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        if (hidden <= 0)
        {
            return viewMin > contentMin ? 1f : 0f;
        }
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (!EngineObject.IsAlive(_content) || !float.IsFinite(value))
        {
            return;
        }
        UpdateBounds();
        float hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        float targetMin = Get(_viewBounds.Min, axis) - value * hidden;
        Vector2 position = _content!.AnchoredPosition;
        float moved = Get(position, axis) + targetMin - Get(_contentBounds.Min, axis);
        if (MathF.Abs(Get(position, axis) - moved) > 0.01f)
        {
            Set(ref position, axis, moved);
            _content.AnchoredPosition = position;
            Set(ref _velocity, axis, 0);
            UpdateBounds();
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        Vector2 current = _content!.AnchoredPosition;
        if (!_horizontal)
        {
            position.X = current.X;
        }
        if (!_vertical)
        {
            position.Y = current.Y;
        }
        if (position != current)
        {
            _content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>The screen point in the space of the content's parent, where its anchored position is measured.</summary>
    private Vector2 LocalPoint(Vector2 screenPoint)
    {
        RectTransform space = _content!.Parent as RectTransform ?? ViewRect;
        space.ScreenPointToLocal(screenPoint, out Vector2 local);
        return local;
    }

    /// <summary>The view and content rectangles in the view's space; content smaller than the view counts as the view's size, grown around its pivot.</summary>
    private void UpdateBounds()
    {
        RectTransform view = ViewRect;
        Rect viewRect = view.Rect;
        _viewBounds = new Bounds(viewRect.Position, viewRect.Position + viewRect.Size);
        RectTransform content = _content!;
        Matrix4x4 toView = content.LocalToWorldMatrix * view.WorldToLocalMatrix;
        Rect r = content.Rect;
        Vector2 a = Vector2.Transform(r.Position, toView);
        Vector2 b = Vector2.Transform(r.Position + r.Size, toView);
        Vector2 c = Vector2.Transform(new Vector2(r.XMin, r.YMax), toView);
        Vector2 d = Vector2.Transform(new Vector2(r.XMax, r.YMin), toView);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        Vector2 excess = _viewBounds.Size - (max - min);
        Vector2 pivot = content.Pivot;
        if (excess.X > 0)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1 - pivot.X);
        }
        if (excess.Y > 0)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1 - pivot.Y);
        }
        _contentBounds = new Bounds(min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to be inside its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted)
        {
            return offset;
        }
        Vector2 min = _contentBounds.Min + delta;
        Vector2 max = _contentBounds.Max + delta;
        if (_horizontal)
        {
            if (min.X > _viewBounds.Min.X)
            {
                offset.X = _viewBounds.Min.X - min.X;
            }
            else if (max.X < _viewBounds.Max.X)
            {
                offset.X = _viewBounds.Max.X - max.X;
            }
        }
        if (_vertical)
        {
            if (min.Y > _viewBounds.Min.Y)
            {
                offset.Y = _viewBounds.Min.Y - min.Y;
            }
            else if (max.Y < _viewBounds.Max.Y)
            {
                offset.Y = _viewBounds.Max.Y - max.Y;
            }
        }
        return offset;
    }

    /// <summary>The part of an overshoot the drag gives up: none for a small one, nearly all of a long one, so the content never leaves by more than the view's size.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? overStretching : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards the target that settles in about <paramref name="smoothTime"/> seconds and never passes it.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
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

    private readonly record struct Bounds(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
    }
}
