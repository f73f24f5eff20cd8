namespace VornContent.Build;

/// <summary>The folders of a game's sources.</summary>
internal static class GameFolders
{
    /// <summary>Lua scripts: <c>Lua/&lt;Top&gt;/…/&lt;Name&gt;.lua</c>, and loose scripts directly in it.</summary>
    public const string Lua = "Lua";

    /// <summary>Assets, named by their path below this folder.</summary>
    public const string GameAssets = "Assets/GameAssets";

    /// <summary>Configuration tables.</summary>
    public const string Config = "Config";

    /// <summary>Protocol files (<c>*.proto</c>), compiled into one descriptor set asset.</summary>
    public const string Proto = "Proto";
}
