using System.Numerics;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.Logging;
using VornEngine.SceneGraph;

namespace VornEngine.UI.Events;

/// <summary>
/// Turns the frame's touches into UI events, once a frame right after the input is read. Each
/// pointer hits the topmost raycast-ready graphic under it (canvases in sorting order, later
/// siblings over earlier ones, masks and canvas groups respected). A press goes to the nearest
/// press handler up the hierarchy, a release over the object that took the press is a click, and
/// a press that moves past <see cref="DragThreshold"/> becomes a drag of the nearest drag handler,
/// which takes the click away from the press. Enter and exit go to every object on the way
/// between the old and the new object under the pointer; touches have no hover, so a lifted
/// pointer exits everything. The wheel scrolls the nearest scroll handler under the last pointer
/// position. One event system runs per engine.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pixels a press must move before it counts as a drag.</summary>
    public const float DefaultDragThreshold = 10f;

    /// <summary>Seconds within which a second press on the same object counts as a double tap.</summary>
    public const float MultiClickTime = 0.3f;

    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly HashSet<int> _down = [];
    private readonly HashSet<int> _seen = [];
    private readonly List<int> _gone = [];
    private readonly List<Graphic> _hits = [];
    private readonly List<GameObject> _chain = [];
    private readonly BaseEventData _selectionData;
    private Vector2? _lastPointerPosition;
    private float _dragThreshold = DefaultDragThreshold;

    internal EventSystem()
    {
        _selectionData = new BaseEventData(this);
    }

    /// <summary>The running engine's event system, or null when no engine runs.</summary>
    public static EventSystem? Current => Engine.CurrentOrNull?.EventSystem;

    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(
            nameof(value), value, "a drag threshold is zero or more pixels");
    }

    /// <summary>The object that has the keyboard: the focused input field, or null.</summary>
    public GameObject? SelectedGameObject { get; private set; }

    /// <summary>Whether the pointer is down over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId) =>
        _down.Contains(pointerId) && _pointers.TryGetValue(pointerId, out PointerEventData? data) && data.PointerEnter is not null;

    /// <summary>Whether any pointer is down over a UI object.</summary>
    public bool IsPointerOverGameObject()
    {
        foreach (int id in _down)
        {
            if (IsPointerOverGameObject(id))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>What the event system knows of a pointer, or null for one it has never seen.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Gives the selection to <paramref name="gameObject"/> (null clears it): the old one is told first.</summary>
    public void SetSelectedGameObject(GameObject? gameObject)
    {
        GameObject? old = SelectedGameObject;
        if (ReferenceEquals(old, gameObject))
        {
            return;
        }
        SelectedGameObject = gameObject;
        _selectionData.Reset();
        EventDispatch.Execute<IDeselectHandler, BaseEventData>(old, _selectionData, "Deselect", static (h, d) => h.OnDeselect(d));
        // A deselect handler may have chosen another object itself; that choice stands.
        if (!ReferenceEquals(SelectedGameObject, gameObject))
        {
            return;
        }
        _selectionData.Reset();
        EventDispatch.Execute<ISelectHandler, BaseEventData>(gameObject, _selectionData, "Select", static (h, d) => h.OnSelect(d));
    }

    /// <summary>The topmost raycast-ready graphic under the screen point, or null.</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        _hits.Clear();
        Canvas.RaycastAll(screenPoint, _hits);
        Graphic? top = _hits.Count > 0 ? _hits[0] : null;
        _hits.Clear();
        return top;
    }

    /// <summary>Every raycast-ready graphic under the screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> hits) => Canvas.RaycastAll(screenPoint, hits);

    /// <summary>Dispatches this frame's touches and wheel; the engine calls it right after reading the input.</summary>
    internal void Process()
    {
        try
        {
            ProcessFrame();
        }
        catch (Exception e)
        {
            // Handlers are caught one by one; this is the event system's own fault, and the frame goes on.
            EngineLog.Error($"event system: {e}");
        }
    }

    private void ProcessFrame()
    {
        if (SelectedGameObject is { } selected && (!EngineObject.IsAlive(selected) || !selected.ActiveInHierarchy))
        {
            SetSelectedGameObject(null);
        }
        _seen.Clear();
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            _seen.Add(touches[i].FingerId);
            ProcessTouch(touches[i]);
        }
        if (_down.Count > 0)
        {
            // A pointer the input stopped reporting without a release (its state was reset) ends without a click.
            _gone.Clear();
            foreach (int id in _down)
            {
                if (!_seen.Contains(id))
                {
                    _gone.Add(id);
                }
            }
            foreach (int id in _gone)
            {
                PointerEventData data = _pointers[id];
                Release(data, null, allowClick: false);
                ExitAll(data);
                _down.Remove(id);
            }
        }
        ProcessScroll();
    }

    private void ProcessTouch(Touch touch)
    {
        if (!_pointers.TryGetValue(touch.FingerId, out PointerEventData? data))
        {
            data = new PointerEventData(this) { PointerId = touch.FingerId, Position = touch.Position };
            _pointers[touch.FingerId] = data;
        }
        data.Reset();
        bool began = touch.Phase == TouchPhase.Began;
        if (began && _down.Contains(touch.FingerId))
        {
            // A new press of a pointer whose release never arrived: the old press ends first.
            Release(data, null, allowClick: false);
        }
        data.Delta = began ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        _lastPointerPosition = touch.Position;
        Graphic? hit = RaycastTop(touch.Position);
        data.CurrentRaycast = hit;
        GameObject? over = hit?.GameObject;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _down.Add(touch.FingerId);
                UpdateHover(data, over);
                Press(data, over);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                UpdateHover(data, over);
                Drag(data);
                break;
            case TouchPhase.Ended:
                UpdateHover(data, over);
                Drag(data);
                Release(data, over, allowClick: true);
                ExitAll(data);
                _down.Remove(touch.FingerId);
                break;
            default:
                Release(data, over, allowClick: false);
                ExitAll(data);
                _down.Remove(touch.FingerId);
                break;
        }
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PressRaycast = data.CurrentRaycast;

        // A press elsewhere takes the selection away, unless it lands on the selected object again.
        if (!ReferenceEquals(EventDispatch.FindHandler<ISelectHandler>(over), SelectedGameObject))
        {
            SetSelectedGameObject(null);
        }

        GameObject? pressed = EventDispatch.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(over, data, "PointerDown", static (h, d) => h.OnPointerDown(d))
            ?? EventDispatch.FindHandler<IPointerClickHandler>(over);
        float now = GameTime.UnscaledTime;
        data.ClickCount = pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < MultiClickTime
            ? data.ClickCount + 1
            : 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = EventDispatch.FindHandler<IDragHandler>(over);
        if (data.PointerDrag is not null)
        {
            EventDispatch.Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, "InitializePotentialDrag",
                static (h, d) => h.OnInitializePotentialDrag(d));
        }
    }

    private void Drag(PointerEventData data)
    {
        if (!data.IsPointerMoving || !EngineObject.IsAlive(data.PointerDrag))
        {
            return;
        }
        if (!data.Dragging && (!data.UseDragThreshold || Vector2.DistanceSquared(data.PressPosition, data.Position) >= _dragThreshold * _dragThreshold))
        {
            EventDispatch.Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, "BeginDrag", static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
        }
        if (!data.Dragging)
        {
            return;
        }
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            // The drag belongs to another object (a scroll view around a button): the press is over, with no click.
            EventDispatch.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, "PointerUp", static (h, d) => h.OnPointerUp(d));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        EventDispatch.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, "Drag", static (h, d) => h.OnDrag(d));
    }

    private static void Release(PointerEventData data, GameObject? over, bool allowClick)
    {
        GameObject? pressed = data.PointerPress;
        EventDispatch.Execute<IPointerUpHandler, PointerEventData>(pressed, data, "PointerUp", static (h, d) => h.OnPointerUp(d));
        if (allowClick && data.EligibleForClick && pressed is not null && ReferenceEquals(pressed, EventDispatch.FindHandler<IPointerClickHandler>(over)))
        {
            EventDispatch.Execute<IPointerClickHandler, PointerEventData>(pressed, data, "PointerClick", static (h, d) => h.OnPointerClick(d));
        }
        if (data.Dragging)
        {
            EventDispatch.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, "EndDrag", static (h, d) => h.OnEndDrag(d));
        }
        data.LastPress = pressed;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.EligibleForClick = false;
        data.Dragging = false;
    }

    private void UpdateHover(PointerEventData data, GameObject? over)
    {
        if (ReferenceEquals(data.PointerEnter, over))
        {
            return;
        }
        _chain.Clear();
        for (Transform? t = over?.Transform; t is not null; t = t.Parent)
        {
            _chain.Add(t.GameObject);
        }
        List<GameObject> hovered = data.HoveredList;
        for (int i = 0; i < hovered.Count; i++)
        {
            if (!_chain.Contains(hovered[i]))
            {
                GameObject left = hovered[i];
                hovered.RemoveAt(i--);
                EventDispatch.Execute<IPointerExitHandler, PointerEventData>(left, data, "PointerExit", static (h, d) => h.OnPointerExit(d));
            }
        }
        data.PointerEnter = over;
        // Outermost first, so a container hears of the pointer before the element inside it.
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            GameObject entered = _chain[i];
            if (hovered.Contains(entered))
            {
                continue;
            }
            hovered.Insert(0, entered);
            EventDispatch.Execute<IPointerEnterHandler, PointerEventData>(entered, data, "PointerEnter", static (h, d) => h.OnPointerEnter(d));
        }
        _chain.Clear();
    }

    private static void ExitAll(PointerEventData data)
    {
        List<GameObject> hovered = data.HoveredList;
        while (hovered.Count > 0)
        {
            GameObject left = hovered[0];
            hovered.RemoveAt(0);
            EventDispatch.Execute<IPointerExitHandler, PointerEventData>(left, data, "PointerExit", static (h, d) => h.OnPointerExit(d));
        }
        data.PointerEnter = null;
    }

    private void ProcessScroll()
    {
        Vector2 scroll = Input.ScrollDelta;
        if (scroll == Vector2.Zero || _lastPointerPosition is not { } at)
        {
            // The wheel carries no position: it scrolls under the last place a pointer was seen.
            return;
        }
        if (!_pointers.TryGetValue(0, out PointerEventData? data))
        {
            data = new PointerEventData(this) { PointerId = 0, Position = at };
            _pointers[0] = data;
        }
        data.Reset();
        data.ScrollDelta = scroll;
        Graphic? hit = RaycastTop(at);
        EventDispatch.ExecuteHierarchy<IScrollHandler, PointerEventData>(hit?.GameObject, data, "Scroll", static (h, d) => h.OnScroll(d));
        data.ScrollDelta = Vector2.Zero;
    }
}
