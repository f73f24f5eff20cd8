namespace VornFramework;

/// <summary>Attribution analytics. Its behaviour arrives with the attribution glue.</summary>
public sealed class AdjustComponent : FrameworkComponent
{
}
