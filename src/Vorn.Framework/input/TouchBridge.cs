namespace VornFramework;

/// <summary>Delivers screen touches and gestures to the scripts. Its behaviour arrives with the input routing.</summary>
public sealed class TouchBridge : FrameworkComponent
{
}
