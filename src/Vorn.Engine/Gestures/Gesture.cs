using System.Numerics;

namespace VornEngine.Gestures;

/// <summary>
/// One recognised gesture, handed to every subscriber of its kind. Positions and deltas are device
/// screen pixels with y up; the value is copied to each handler, so nothing is allocated per event.
/// </summary>
/// <param name="Kind">What was recognised.</param>
/// <param name="FingerId">The finger it belongs to; for a pinch, the first of the two (-1 for the wheel).</param>
/// <param name="Position">Where the finger is now; for a pinch, the middle of the two fingers.</param>
/// <param name="Delta">For a swipe, the stroke from the press to the release; zero otherwise.</param>
/// <param name="Scale">For a pinch, the change of the fingers' distance since the last frame as a ratio (1.1 is ten percent apart); 1 otherwise.</param>
/// <param name="Duration">Seconds the finger has been down.</param>
public readonly record struct Gesture(GestureKind Kind, int FingerId, Vector2 Position, Vector2 Delta, float Scale, float Duration);

/// <summary>Receives one kind of gesture; the gesture is passed by reference so that no copy or box is made.</summary>
public delegate void GestureHandler(in Gesture gesture);
