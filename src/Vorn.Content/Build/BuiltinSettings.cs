using System.Text.Json.Nodes;
using VornFramework;

namespace VornContent.Build;

/// <summary>
/// The built-in settings object "GameSettings" (<c>Builtin/GameSettings.json</c>). The player reads
/// exactly these members and refuses any other, so nothing else is written; the store pages only
/// when the game names them.
/// </summary>
internal static class BuiltinSettings
{
    public const string FileName = "GameSettings.json";

    public static byte[] ToBytes(GameDescription game)
    {
        var settings = new JsonObject
        {
            ["enviromentName"] = game.Environment,
            ["buildNumber"] = game.BuildNumber,
            ["webServerAddress"] = game.WebServerAddress,
        };
        if (game.StoreUrl.Length > 0)
        {
            settings["storeUrl"] = game.StoreUrl;
        }
        if (game.ReviewUrl.Length > 0)
        {
            settings["reviewUrl"] = game.ReviewUrl;
        }
        return JsonOutput.ToBytes(settings);
    }
}
