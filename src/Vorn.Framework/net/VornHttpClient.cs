namespace VornFramework;

/// <summary>Sends HTTP requests and reports for the scripts. Its behaviour arrives with networking.</summary>
public sealed class VornHttpClient : FrameworkComponent
{
}
