using System.Buffers;
using VornEngine.App;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI.Events;

namespace VornFramework;

/// <summary>
/// Drags and swipe directions on one UI element, for scripts. A drag belongs to the pointer that began
/// it; its last <see cref="maxDeltas"/> steps judge the swipe when it ends: fast enough (under
/// <see cref="TimeLimit"/>) and inside the sector of a direction (<see cref="AngleHorizontal"/> wide
/// around the horizontal axis, <see cref="AngleVertical"/> around the vertical one).
/// </summary>
/// <remarks>
/// Handlers are called directly: one that raises ends that event's dispatch and the event system
/// logs it. A begin-drag of a second pointer while a drag is in progress is ignored, and every begin
/// starts with an empty step queue, so a drag that never ended cannot leak steps into the next swipe.
/// </remarks>
public sealed class GestureListener : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The most recent drag steps kept for judging a swipe.</summary>
    public const int maxDeltas = 5;

    private const float DegreesPerRadian = 180f / 3.1415927f;

    private readonly Queue<DragDelta> deltas = new(maxDeltas + 1);
    private readonly Dictionary<GestureType, List<LuaFunction>> listenerMap = [];
    private bool _dragging;

    /// <summary>Width, in degrees, of the sector around the horizontal axis that counts as a left or right swipe.</summary>
    public float AngleHorizontal = 60;

    /// <summary>Width, in degrees, of the sector around the vertical axis that counts as an up or down swipe.</summary>
    public float AngleVertical = 60;

    /// <summary>The longest time, in seconds, a swipe may take.</summary>
    public float TimeLimit = 0.5f;

    /// <summary>The pointer that began the current drag.</summary>
    public int pointerID { get; private set; }

    public void AddBeginDragListener(LuaFunction? handler) => AddListener(GestureType.begin_drag, handler);

    public void RemoveBeginDragListener(LuaFunction? handler) => RemoveListener(GestureType.begin_drag, handler);

    public void AddDragListener(LuaFunction? handler) => AddListener(GestureType.drag, handler);

    public void RemoveDragListener(LuaFunction? handler) => RemoveListener(GestureType.drag, handler);

    public void AddEndDragListener(LuaFunction? handler) => AddListener(GestureType.end_drag, handler);

    public void RemoveEndDragListener(LuaFunction? handler) => RemoveListener(GestureType.end_drag, handler);

    public void AddLeftListener(LuaFunction? handler) => AddListener(GestureType.left, handler);

    public void RemoveLeftListener(LuaFunction? handler) => RemoveListener(GestureType.left, handler);

    public void AddRightListener(LuaFunction? handler) => AddListener(GestureType.right, handler);

    public void RemoveRightListener(LuaFunction? handler) => RemoveListener(GestureType.right, handler);

    public void AddUpListener(LuaFunction? handler) => AddListener(GestureType.up, handler);

    public void RemoveUpListener(LuaFunction? handler) => RemoveListener(GestureType.up, handler);

    public void AddDownListener(LuaFunction? handler) => AddListener(GestureType.down, handler);

    public void RemoveDownListener(LuaFunction? handler) => RemoveListener(GestureType.down, handler);

    /// <summary>How many handlers the type has.</summary>
    public int ListenerCount(GestureType type) => listenerMap.TryGetValue(type, out List<LuaFunction>? list) ? list.Count : 0;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_dragging && eventData.PointerId != pointerID)
        {
            return;
        }
        _dragging = true;
        pointerID = eventData.PointerId;
        deltas.Clear();
        deltas.Enqueue(new DragDelta(eventData.Delta.X, eventData.Delta.Y, GameTime.UnscaledTime));
        Dispatch(GestureType.begin_drag, eventData, withPosition: true);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.PointerId != pointerID)
        {
            return;
        }
        if (deltas.Count > maxDeltas - 1)
        {
            deltas.Dequeue();
        }
        deltas.Enqueue(new DragDelta(eventData.Delta.X, eventData.Delta.Y, GameTime.UnscaledTime));
        Dispatch(GestureType.drag, eventData, withPosition: true);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.PointerId != pointerID)
        {
            return;
        }
        _dragging = false;
        float oldest = deltas.Count > 0 ? deltas.Peek().time : GameTime.UnscaledTime;
        float x = 0;
        float y = 0;
        while (deltas.TryDequeue(out DragDelta step))
        {
            x += step.x;
            y += step.y;
        }
        Dispatch(GestureType.end_drag, eventData, withPosition: true);
        if ((x == 0 && y == 0) || GameTime.UnscaledTime - oldest >= TimeLimit)
        {
            return;
        }
        float a = MathF.Atan2(y, x) * DegreesPerRadian;
        float v = AngleVertical / 2;
        float h = AngleHorizontal / 2;
        if (a >= 90 - v && a <= 90 + v)
        {
            Dispatch(GestureType.up, eventData, withPosition: false);
        }
        else if (a >= -90 - v && a <= -90 + v)
        {
            Dispatch(GestureType.down, eventData, withPosition: false);
        }
        if (a >= -h && a <= h)
        {
            Dispatch(GestureType.right, eventData, withPosition: false);
        }
        else if (a <= h - 180 || a >= 180 - h)
        {
            Dispatch(GestureType.left, eventData, withPosition: false);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (List<LuaFunction> list in listenerMap.Values)
        {
            foreach (LuaFunction handler in list)
            {
                LuaFunctionHelper.Dispose(handler);
            }
        }
        listenerMap.Clear();
        deltas.Clear();
    }

    private void AddListener(GestureType type, LuaFunction? handler)
    {
        if (handler is null || !handler.IsAlive)
        {
            return;
        }
        if (!listenerMap.TryGetValue(type, out List<LuaFunction>? list))
        {
            list = [];
            listenerMap[type] = list;
        }
        if (list.Exists(handler.RefersToSameValue))
        {
            // The script's function is already listed under its first handle; the second is not needed.
            LuaFunctionHelper.Dispose(handler);
            return;
        }
        list.Add(handler);
    }

    private void RemoveListener(GestureType type, LuaFunction? handler)
    {
        if (handler is null || !listenerMap.TryGetValue(type, out List<LuaFunction>? list))
        {
            return;
        }
        int at = list.FindIndex(handler.RefersToSameValue);
        if (at >= 0)
        {
            LuaFunction stored = list[at];
            list.RemoveAt(at);
            if (!ReferenceEquals(stored, handler))
            {
                LuaFunctionHelper.Dispose(stored);
            }
            if (list.Count == 0)
            {
                listenerMap.Remove(type);
            }
        }
        LuaFunctionHelper.Dispose(handler);
    }

    private void Dispatch(GestureType type, PointerEventData eventData, bool withPosition)
    {
        if (!listenerMap.TryGetValue(type, out List<LuaFunction>? list))
        {
            return;
        }
        // A handler may add or remove handlers; this event goes to the ones listed when it began, copied
        // into a rented array so that a drag step makes no garbage.
        int count = list.Count;
        LuaFunction[] handlers = ArrayPool<LuaFunction>.Shared.Rent(count);
        list.CopyTo(handlers);
        try
        {
            for (int i = 0; i < count; i++)
            {
                LuaFunction handler = handlers[i];
                if (!handler.IsAlive)
                {
                    continue;
                }
                if (withPosition)
                {
                    handler.Call(eventData.Position.X, eventData.Position.Y);
                }
                else
                {
                    handler.Call();
                }
            }
        }
        finally
        {
            ArrayPool<LuaFunction>.Shared.Return(handlers, clearArray: true);
        }
    }
}
