namespace VornFramework;

/// <summary>The game-server connection. Its behaviour arrives with networking.</summary>
public sealed class VornNetStreamClient : FrameworkComponent
{
}
