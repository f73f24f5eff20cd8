namespace VornFramework;

/// <summary>Receives answers of the native platform layer. Its behaviour arrives with the native bridge.</summary>
public sealed class NativeReceiver : FrameworkComponent
{
}
