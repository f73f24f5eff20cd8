namespace VornEngine.Animation;

/// <summary>
/// A call at a time of a clip: the animator calls the method <see cref="FunctionName"/> on every
/// component of its object, with <see cref="Parameter"/> when the method takes one.
/// </summary>
public readonly record struct AnimationEvent(float Time, string FunctionName, string? Parameter = null);
