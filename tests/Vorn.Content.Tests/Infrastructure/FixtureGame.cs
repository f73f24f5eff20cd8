using System.Text;

namespace VornContent.Tests.Infrastructure;

/// <summary>A game folder written by a test into a temporary folder, removed again on Dispose.</summary>
internal sealed class FixtureGame : IDisposable
{
    public const string Timestamp = "20260102T030405Z";

    public const string DefaultGameJson = $$"""
        {
          "version": "1.2.3",
          "environment": "Test",
          "buildNumber": 7,
          "webServerAddress": "http://127.0.0.1:5080/",
          "buildTimestamp": "{{Timestamp}}",
          "packedRemoteBundles": ["remote_spin_1"]
        }
        """;

    public FixtureGame()
    {
        Folder = Path.Combine(Path.GetTempPath(), "vorn-content-tests", Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Folder, "game");
        Directory.CreateDirectory(Root);
    }

    /// <summary>A folder for this test's files: the game lies in it, and outputs may go beside the game.</summary>
    public string Folder { get; }

    /// <summary>The game folder.</summary>
    public string Root { get; }

    /// <summary>A path beside the game folder, for outputs.</summary>
    public string Beside(string name) => Path.Combine(Folder, name);

    public FixtureGame With(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public FixtureGame With(string relative, string text) => With(relative, Encoding.UTF8.GetBytes(text));

    public FixtureGame Without(string relative)
    {
        File.Delete(Path.Combine(Root, relative));
        return this;
    }

    /// <summary>Just a valid game.json: a game with nothing in it.</summary>
    public static FixtureGame Empty() => new FixtureGame().With("game.json", DefaultGameJson);

    /// <summary>
    /// A game with a source of every kind: Lua in a folder and loose, an atlas, textures, audio, a
    /// font, texts, a data asset, templates with references, a variant pair, two remote bundles
    /// (one shipped) and configuration tables.
    /// </summary>
    public static FixtureGame Standard() => Empty()
        .With("Lua/Main.lua", "print('main')")
        .With("Lua/VornBase/Core/Kindel.lua", "function Main() end")
        .With("Lua/Game/Login/LoginView.lua", "return {}")
        .With("Assets/GameAssets/Atlas/Common.png", TinyMedia.Png(16, 8))
        .With("Assets/GameAssets/Atlas/Common.atlas.json", """
            { "sprites": [
                { "name": "Button", "rect": [0, 0, 8, 8], "border": [2, 2, 2, 2] },
                { "name": "Dot", "rect": [8, 0, 8, 8], "pivot": [0, 1] } ] }
            """)
        .With("Assets/GameAssets/Textures/Icon.png", TinyMedia.Png(4, 4))
        .With("Assets/GameAssets/UI/Login/Panels/Deep/Back.png", TinyMedia.Png(2, 2))
        .With("Assets/GameAssets/Audio/Click.wav", TinyMedia.Wav())
        .With("Assets/GameAssets/Music/Theme.ogg", TinyMedia.Ogg())
        .With("Assets/GameAssets/Fonts/Main.ttf", TinyMedia.TrueType())
        .With("Assets/GameAssets/Texts/Notes.txt", "notes")
        .With("Assets/GameAssets/Texts/Levels.json", "[1, 2, 3]")
        .With("Assets/GameAssets/Data/Settings.data.json", $$"""{ "class": "{{typeof(FixtureData).FullName}}", "count": 3 }""")
        .With("Assets/GameAssets/UI/Login/LoginView.template.json", $$"""
            {
              // Loadable as it stands: its only asset reference is to a data asset.
              "name": "LoginView",
              "components": [ { "type": "{{typeof(FixtureHolder).FullName}}", "fields": {
                  "Data": { "asset": "Data/Settings" }, "Target": { "ref": "Panel" } } } ],
              "children": [ { "name": "Panel", "position": [0, 5, 0] } ]
            }
            """)
        .With("Assets/GameAssets/UI/Shop/ShopView.template.json", $$"""
            {
              "name": "ShopView",
              "components": [ { "type": "{{typeof(FixtureHolder).FullName}}", "fields": {
                  "Picture": { "asset": "Atlas/Common" },
                  "Pictures": [ { "asset": "Textures/Icon" }, { "asset": "Variants/UI/English/Login/Title" } ] } } ]
            }
            """)
        .With("Assets/GameAssets/Variants/UI/English/Login/Title.txt", "Welcome")
        .With("Assets/GameAssets/Variants/UI/German/Login/Title.txt", "Willkommen")
        .With("Assets/GameAssets/Remote/Spin/1/Board.json", "{}")
        .With("Assets/GameAssets/Remote/Spin/2/Board.json", "{\"two\": 2}")
        .With("Config/Item.json", "[{\"id\": 1}]")
        .With("Config/Shop.txt", "shop");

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
