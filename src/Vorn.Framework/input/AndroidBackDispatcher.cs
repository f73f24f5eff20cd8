namespace VornFramework;

/// <summary>Routes the back key to the scripts. Its behaviour arrives with the input routing.</summary>
public sealed class AndroidBackDispatcher : FrameworkComponent
{
}
