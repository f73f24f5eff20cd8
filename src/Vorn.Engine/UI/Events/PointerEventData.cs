using System.Numerics;
using VornEngine.SceneGraph;

namespace VornEngine.UI.Events;

/// <summary>
/// One pointer (a finger; the desktop mouse is pointer 0) as the event system follows it from press
/// to release. Positions are device screen pixels with y up. The same object is handed to every
/// handler of the pointer's events, so a handler that keeps it sees it change.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    private readonly List<GameObject> _hovered = [];

    public PointerEventData(EventSystem eventSystem) : base(eventSystem)
    {
    }

    public int PointerId { get; set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer was pressed.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>
    /// The camera that saw the press. Every canvas draws as an overlay of the screen, which no camera
    /// sees, so this is null; screen-to-rectangle conversions take null for overlays.
    /// </summary>
    public Component? PressCamera => null;

    /// <summary>The topmost graphic under the pointer now, or null.</summary>
    public Graphic? CurrentRaycast { get; set; }

    /// <summary>The topmost graphic that was under the pointer at the press.</summary>
    public Graphic? PressRaycast { get; set; }

    /// <summary>The object the pointer is over (the topmost graphic's object).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that took the press: the nearest press handler, or the nearest click handler.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object under the pointer at the press, whether or not it handles it.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>Whether the drag has begun (the pointer passed the drag threshold).</summary>
    public bool Dragging { get; set; }

    /// <summary>Whether a release now would still be a click on <see cref="PointerPress"/>.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>False lets a drag begin at the first movement; a drag handler may clear it at the potential-drag call.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Presses on the same object in quick succession: 2 for a double tap.</summary>
    public int ClickCount { get; set; }

    /// <summary>When the last press began, in unscaled seconds.</summary>
    public float ClickTime { get; set; }

    /// <summary>The wheel's turn of this frame, in notches (positive y is away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The objects that have had an enter and no exit yet, innermost first.</summary>
    public IReadOnlyList<GameObject> Hovered => _hovered;

    /// <summary>Whether the pointer moved this frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    internal List<GameObject> HoveredList => _hovered;

    /// <summary>The object that took the previous press, for counting double taps.</summary>
    internal GameObject? LastPress { get; set; }

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (delta {Delta}, pressed at {PressPosition}) over {PointerEnter?.Name ?? "nothing"}";
}
