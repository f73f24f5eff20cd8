using System.Numerics;
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.UI.Controls;
using VornEngine.UI.Events;

namespace VornFramework;

/// <summary>
/// A scroll view inside another scrollable area that scrolls along the other axis (a horizontal strip
/// in a vertical page, or a list on one page of a horizontal pager). Each drag is decided once: along
/// an axis this view does not scroll, and past <see cref="dragDeltaRate"/> of the screen, it goes to
/// the drag handlers of the ancestors; otherwise this view scrolls. Until the pointer has moved far
/// enough the drag is undecided and moves nothing.
/// </summary>
/// <remarks>
/// The ancestors' handlers are collected before the first frame; a handler whose object is destroyed,
/// inactive or disabled when an event comes is skipped.
/// </remarks>
public sealed class InnerScrollRect : ScrollRect
{
    /// <summary>Which view a drag belongs to.</summary>
    public enum DragTarget
    {
        Self = 0,
        Parent = 1,
        Uncertain = 2,
    }

    private readonly List<IInitializePotentialDragHandler> _initializePotentialDragHandlerList = [];
    private readonly List<IDragHandler> _dragHandlerList = [];
    private readonly List<IBeginDragHandler> _beginDragHandlerList = [];
    private readonly List<IEndDragHandler> _endDragHandlerList = [];
    private PointerEventData? _beginDragData;
    private Vector2 _startPosition;
    private Vector2 _drageDeltaThreshold;
    private DragTarget _dragTarget = DragTarget.Self;
    private bool _targetStarted;
    private bool _prepared;

    /// <summary>The drag distance, as a fraction of the screen size, after which a drag along an axis this view does not scroll goes to the parents.</summary>
    public float dragDeltaRate = 0.05f;

    /// <summary>The target of the drag in progress.</summary>
    public DragTarget CurrentTarget => _dragTarget;

    /// <summary>The thresholds in pixels, from <see cref="dragDeltaRate"/> and the screen size.</summary>
    public Vector2 DragDeltaThreshold => _drageDeltaThreshold;

    public DragTarget GetDragTarget(Vector2 position)
    {
        float dx = MathF.Abs(position.X - _startPosition.X);
        float dy = MathF.Abs(position.Y - _startPosition.Y);
        if (!Horizontal && dx > dy)
        {
            return dx >= _drageDeltaThreshold.X ? DragTarget.Parent : DragTarget.Uncertain;
        }
        if (dx < dy && !Vertical)
        {
            return dy >= _drageDeltaThreshold.Y ? DragTarget.Parent : DragTarget.Uncertain;
        }
        return DragTarget.Self;
    }

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        Prepare();
        foreach (IInitializePotentialDragHandler handler in _initializePotentialDragHandlerList)
        {
            if (IsLive(handler))
            {
                handler.OnInitializePotentialDrag(eventData);
            }
        }
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        Prepare();
        if (!HasLive(_beginDragHandlerList))
        {
            _dragTarget = DragTarget.Self;
            _targetStarted = true;
            base.OnBeginDrag(eventData);
            return;
        }
        _beginDragData = eventData;
        _startPosition = eventData.PressPosition;
        _dragTarget = GetDragTarget(eventData.Position);
        _targetStarted = false;
        StartTarget();
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (_dragTarget == DragTarget.Uncertain)
        {
            _dragTarget = GetDragTarget(eventData.Position);
            StartTarget();
        }
        switch (_dragTarget)
        {
            case DragTarget.Parent:
                foreach (IDragHandler handler in _dragHandlerList)
                {
                    if (IsLive(handler))
                    {
                        handler.OnDrag(eventData);
                    }
                }
                break;
            case DragTarget.Self:
                base.OnDrag(eventData);
                break;
        }
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        switch (_dragTarget)
        {
            case DragTarget.Parent:
                foreach (IEndDragHandler handler in _endDragHandlerList)
                {
                    if (IsLive(handler))
                    {
                        handler.OnEndDrag(eventData);
                    }
                }
                break;
            case DragTarget.Self:
                base.OnEndDrag(eventData);
                break;
        }
        _dragTarget = DragTarget.Self;
        _startPosition = Vector2.Zero;
        _beginDragData = null;
        _targetStarted = false;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        Prepare();
    }

    protected override void OnDestroyed()
    {
        _initializePotentialDragHandlerList.Clear();
        _dragHandlerList.Clear();
        _beginDragHandlerList.Clear();
        _endDragHandlerList.Clear();
        _beginDragData = null;
        base.OnDestroyed();
    }

    private void StartTarget()
    {
        if (_targetStarted || _beginDragData is not { } data)
        {
            return;
        }
        switch (_dragTarget)
        {
            case DragTarget.Self:
                base.OnBeginDrag(data);
                break;
            case DragTarget.Parent:
                foreach (IBeginDragHandler handler in _beginDragHandlerList)
                {
                    if (IsLive(handler))
                    {
                        handler.OnBeginDrag(data);
                    }
                }
                break;
            default:
                return;
        }
        _targetStarted = true;
        _beginDragData = null;
    }

    // Collected once; the thresholds follow the screen at that moment.
    private void Prepare()
    {
        if (_prepared)
        {
            return;
        }
        _prepared = true;
        _drageDeltaThreshold = new Vector2(dragDeltaRate * DeviceScreen.Width, dragDeltaRate * DeviceScreen.Height);
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            foreach (Component component in t.GameObject.Components)
            {
                if (component is IInitializePotentialDragHandler potential)
                {
                    _initializePotentialDragHandlerList.Add(potential);
                }
                if (component is IDragHandler drag)
                {
                    _dragHandlerList.Add(drag);
                }
                if (component is IBeginDragHandler begin)
                {
                    _beginDragHandlerList.Add(begin);
                }
                if (component is IEndDragHandler end)
                {
                    _endDragHandlerList.Add(end);
                }
            }
        }
    }

    private static bool IsLive(object handler) => handler is Component component && EngineObject.IsAlive(component) && component.IsActiveAndEnabled;

    private static bool HasLive(List<IBeginDragHandler> handlers)
    {
        foreach (IBeginDragHandler handler in handlers)
        {
            if (IsLive(handler))
            {
                return true;
            }
        }
        return false;
    }
}
