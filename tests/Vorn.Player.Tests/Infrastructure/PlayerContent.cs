using VornContent;

namespace VornPlayer.Tests.Infrastructure;

/// <summary>
/// Package data directories for the player, made as a game team makes them: a game whose one
/// script is the entry module, built by the real content builder.
/// </summary>
internal static class PlayerContent
{
    /// <summary>The settings most runs use: a test build whose web server nobody answers.</summary>
    public const string TestSettings = "{\"enviromentName\": \"Test\", \"webServerAddress\": \"http://127.0.0.1:9/\"}";

    /// <summary>
    /// Builds a game whose entry module is <paramref name="main"/> into <paramref name="content"/>; its
    /// sources go into a folder beside it.
    /// </summary>
    public static void Build(string content, string main)
    {
        string game = content + "-game";
        Write(game, "game.json", """
            {
              "version": "1.0.0",
              "environment": "Test",
              "buildNumber": 1,
              "webServerAddress": "http://127.0.0.1:9/",
              "buildTimestamp": "20260101T000000Z",
              "packedRemoteBundles": []
            }
            """);
        Write(game, "Lua/VornBase/Core/Kindel.lua", main);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ContentCommandLine.Run(["build", game, "--out", content], output, error, interactive: false);
        Assert.True(code == ContentCommandLine.Success, $"build failed ({code}): {error}");
    }

    /// <summary>Writes Builtin/GameSettings.json of a package, as a test wants it.</summary>
    public static void WriteSettings(string content, string json) => Write(content, "Builtin/GameSettings.json", json);

    private static void Write(string folder, string relative, string text)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
