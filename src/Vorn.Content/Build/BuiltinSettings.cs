using System.Text.Json.Nodes;

namespace VornContent.Build;

/// <summary>
/// The built-in settings object "GameSettings" (<c>Builtin/GameSettings.json</c>). The player reads
/// exactly these three members and refuses any other, so nothing else is written.
/// </summary>
internal static class BuiltinSettings
{
    public const string FileName = "GameSettings.json";

    public static byte[] ToBytes(GameDescription game) => JsonOutput.ToBytes(new JsonObject
    {
        ["enviromentName"] = game.Environment,
        ["buildNumber"] = game.BuildNumber,
        ["webServerAddress"] = game.WebServerAddress,
    });
}
