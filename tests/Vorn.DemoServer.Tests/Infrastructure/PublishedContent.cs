using VornContent;

namespace VornDemoServer.Tests.Infrastructure;

/// <summary>
/// A small game and the content server folder it is published into, by the real
/// <c>vorn-content publish</c>, in a temporary folder removed on Dispose. The folder beside the
/// content folder is a place for files the server must never answer.
/// </summary>
internal sealed class PublishedContent : IDisposable
{
    public PublishedContent(bool publish = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "vorn-demo-server-tests", Guid.NewGuid().ToString("N"));
        Game = Path.Combine(Folder, "game");
        Server = Path.Combine(Folder, "content");
        Write("game.json", """
            {
              "version": "1.0.0",
              "environment": "Test",
              "buildNumber": 1,
              "webServerAddress": "http://127.0.0.1:5080/",
              "buildTimestamp": "20260101T000000Z",
              "packedRemoteBundles": []
            }
            """);
        Write("Lua/VornBase/Core/Kindel.lua", "function Main() end");
        Write("Config/Item.json", "[{\"id\": 1}]");
        if (publish)
        {
            Publish();
        }
        else
        {
            Directory.CreateDirectory(Server);
        }
    }

    public string Folder { get; }

    public string Game { get; }

    /// <summary>The content server folder.</summary>
    public string Server { get; }

    /// <summary>Writes a source file of the game.</summary>
    public void Write(string relative, string text)
    {
        string path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Publishes the game as it is now; returns what the publisher printed.</summary>
    public string Publish()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ContentCommandLine.Run(["publish", Game, "--server", Server], output, error, interactive: false);
        Assert.True(code == 0, $"publish failed ({code}): {error}");
        return output.ToString();
    }

    /// <summary>Every published file, by its request path.</summary>
    public IEnumerable<(string Path, string File)> Files() =>
        Directory.GetFiles(Server, "*", SearchOption.AllDirectories)
            .Select(f => ("/" + System.IO.Path.GetRelativePath(Server, f).Replace(System.IO.Path.DirectorySeparatorChar, '/'), f));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
