namespace VornFramework;

/// <summary>Where the attribution service says this install came from.</summary>
public sealed class AdjustAttribution
{
    public string trackerName { get; init; } = "";

    public string trackerToken { get; init; } = "";

    public string network { get; init; } = "";

    public string campaign { get; init; } = "";

    public string creative { get; init; } = "";

    public string clickLabel { get; init; } = "";

    public string adid { get; init; } = "";
}
