namespace VornContent.Build;

/// <summary>What a game's <c>game.json</c> says about the build: its settings and which remote bundles ship in the package.</summary>
public sealed class GameDescription
{
    public const string FileName = "game.json";

    /// <summary>The game's version text.</summary>
    public required string Version { get; init; }

    /// <summary>The build environment written to the built-in settings ("Test", "Release" …).</summary>
    public required string Environment { get; init; }

    public required int BuildNumber { get; init; }

    /// <summary>The root URL of the game's web server, written to the built-in settings.</summary>
    public required string WebServerAddress { get; init; }

    /// <summary>The build info's timestamp; taken from the game and never from the clock, so builds repeat exactly.</summary>
    public required string BuildTimestamp { get; init; }

    /// <summary>Remote bundles copied into the package; every other remote bundle is only listed in the remote manifest.</summary>
    public required IReadOnlyList<string> PackedRemoteBundles { get; init; }

    /// <summary>The store page the desktop opens, written to the built-in settings; empty for none.</summary>
    public string StoreUrl { get; init; } = "";

    /// <summary>The review page the desktop opens, written to the built-in settings; empty for none.</summary>
    public string ReviewUrl { get; init; } = "";
}
