using VornEngine.App;
using VornEngine.SceneGraph;
using VornEngine.UI.Events;
using VornEngine.Values;

namespace VornEngine.UI.Controls;

/// <summary>
/// What the interactive controls share: whether they take input (their own switch and the canvas
/// groups above them), the state the pointer and the selection put them in, and a colour tint of
/// their target graphic for that state, faded in unscaled time.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Serialized] private bool _interactable = true;
    [Serialized] private Graphic? _targetGraphic;
    [Serialized] private TransitionType _transition = TransitionType.ColorTint;
    [Serialized] private ColorBlock _colors = ColorBlock.Default;

    private SelectionState _shownState = (SelectionState)(-1);
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeElapsed;
    private float _fadeDuration;

    /// <summary>How a control shows its state.</summary>
    public enum TransitionType
    {
        None,

        /// <summary>The target graphic's tint takes the state's colour from <see cref="Colors"/>.</summary>
        ColorTint,
    }

    public enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    /// <summary>The control's own switch; canvas groups above it can still make it not interactable.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }
            _interactable = value;
            if (!value)
            {
                IsPointerDown = false;
            }
            RefreshState(instant: false);
        }
    }

    /// <summary>The graphic the tint goes to; the first graphic on the object when none is set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value))
            {
                return;
            }
            if (EngineObject.IsAlive(_targetGraphic) && _transition == TransitionType.ColorTint)
            {
                _targetGraphic!.Tint = Color.White;
            }
            _targetGraphic = value;
            RefreshState(instant: true);
        }
    }

    public TransitionType Transition
    {
        get => _transition;
        set
        {
            _transition = value;
            if (value == TransitionType.None && EngineObject.IsAlive(_targetGraphic))
            {
                _targetGraphic!.Tint = Color.White;
            }
            RefreshState(instant: true);
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            RefreshState(instant: true);
        }
    }

    /// <summary>The state the control shows now.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }
            if (IsPointerDown)
            {
                return SelectionState.Pressed;
            }
            if (HasSelection)
            {
                return SelectionState.Selected;
            }
            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    protected bool IsPointerDown { get; private set; }

    protected bool IsPointerInside { get; private set; }

    protected bool HasSelection { get; private set; }

    /// <summary>Whether the control takes input: its own switch is on and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(GameObject);

    /// <summary>Gives this control the event system's selection.</summary>
    public void Select()
    {
        if (EventSystem.Current is { } events && IsActiveAndEnabled)
        {
            events.SetSelectedGameObject(GameObject);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsPointerDown = true;
        }
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        RefreshState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        RefreshState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        RefreshState(instant: false);
    }

    protected internal override void OnCreate()
    {
        GameObject.MakeRectTransform();
        _targetGraphic ??= FindComponent<Graphic>();
    }

    protected internal override void OnActivate() => RefreshState(instant: true);

    protected internal override void OnDeactivate()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
        _shownState = (SelectionState)(-1);
    }

    // Canvas groups above the control say nothing when they change, so the state is checked each frame.
    protected internal override void OnFrame()
    {
        RefreshState(instant: false);
        if (_fadeElapsed < _fadeDuration && EngineObject.IsAlive(_targetGraphic))
        {
            _fadeElapsed = MathF.Min(_fadeDuration, _fadeElapsed + GameTime.UnscaledDeltaTime);
            _targetGraphic!.Tint = Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / _fadeDuration);
        }
    }

    private void RefreshState(bool instant)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        SelectionState state = CurrentState;
        if (state == _shownState && !instant)
        {
            return;
        }
        _shownState = state;
        if (_transition != TransitionType.ColorTint || !EngineObject.IsAlive(_targetGraphic))
        {
            return;
        }
        Color target = StateColor(state) * _colors.ColorMultiplier;
        _fadeFrom = _targetGraphic!.Tint;
        _fadeTo = target;
        _fadeElapsed = 0;
        _fadeDuration = instant ? 0 : MathF.Max(0, _colors.FadeDuration);
        if (_fadeDuration <= 0)
        {
            _targetGraphic.Tint = target;
        }
    }

    private Color StateColor(SelectionState state) => state switch
    {
        SelectionState.Highlighted => _colors.HighlightedColor,
        SelectionState.Pressed => _colors.PressedColor,
        SelectionState.Selected => _colors.SelectedColor,
        SelectionState.Disabled => _colors.DisabledColor,
        _ => _colors.NormalColor,
    };
}
