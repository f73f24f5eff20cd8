/*
 * Exercises loading by asset path from a plain source folder while the engine runs as the editor.
 * The constructor writes a few images, an atlas description and a template into a temporary game
 * folder, starts the harness on that folder, and gives the asset manager an EditorAssetLoader.
 * Tests load through Load and LoadAll, which step the engine until the manager's callback
 * delivers. Sources must therefore be written before the load that reads them, and a changed
 * source must be forgotten by both loader and manager before it is read again.
 */
using VornEngine.App;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework.Tests;

/// <summary>
/// The editor simulation end to end: a small game source folder as the game folder, an engine
/// running as the editor, and loads through the asset manager with the bundle simulation on.
/// </summary>
public sealed class EditorAssetLoaderTests : IDisposable
{
    private const string GameAssets = "Assets/GameAssets/";

    /// <summary>
    /// The Guid gives each test its own tree, since xUnit builds a new instance of the class per
    /// test. Dispose deletes the parent of this path, so "game" must stay exactly one level below
    /// the Guid folder.
    /// </summary>
    private readonly string _game = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"), "game");
    private readonly EngineHarness _h;
    private readonly AssetManager _manager;

    public EditorAssetLoaderTests()
    {
        Directory.CreateDirectory(_game);
        // The two data paths are carried over from the harness's own options; only the game folder
        // and the editor flag are added.
        _h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = _game,
            IsEditor = true,
        });
        // The 16x8 image is cut by the description below into two 8x8 sprites side by side, Play
        // at x 0 and Stop at x 8.
        WriteImage("Atlas/Icons.png", 16, 8);
        Write("Atlas/Icons.atlas.json", """{ "sprites": [ { "name": "Play", "rect": [0, 0, 8, 8] }, { "name": "Stop", "rect": [8, 0, 8, 8] } ] }""");
        // The holder names the atlas by its path without an extension, so loading this view makes
        // the loader load Atlas/Icons too.
        Write("UI/Login/LoginView.template.json", """
            { "name": "LoginView", "children": [ { "name": "Panel", "components": [
                { "type": "VornFramework.AssetHolder", "fields": { "_keys": ["icons"], "_objects": [ { "asset": "Atlas/Icons" } ] } } ] } ] }
            """);
        // The copies differ in width, 2 for English and 4 for German, so a test can tell from the
        // width which one was loaded. OnlyEnglish deliberately has no German copy.
        WriteImage("Variants/Lang/English/Flag.png", 2, 2);
        WriteImage("Variants/Lang/German/Flag.png", 4, 4);
        WriteImage("Variants/Lang/English/OnlyEnglish.png", 2, 2);

        _manager = new GameObject("framework").AddComponent<AssetManager>();
        _h.Step();
        GameSettings.SimulateAssetBundleInEditor = true;
        _manager.editorAssetLoader = new EditorAssetLoader();
    }

    public void Dispose()
    {
        // The setting is static and outlives the test instance, so it is put back here or later
        // tests would run with the simulation on.
        GameSettings.SimulateAssetBundleInEditor = false;
        _h.Dispose();
        // Removes the Guid folder with everything below it, after the engine that uses the folder
        // has been disposed.
        Directory.Delete(Path.GetDirectoryName(_game)!, recursive: true);
    }

    [Fact]
    public void TemplateReferencesLoadThroughTheLoaderAndShareTheAtlasOfADirectLoad()
    {
        // The view is loaded first, so its reference brings the atlas in before anything asks for
        // the atlas directly. The direct load must then give that same object.
        GameObject view = Assert.IsType<GameObject>(Load<GameObject>("UI/Login/LoginView"));
        SpriteAtlas atlas = Assert.IsType<SpriteAtlas>(Load<SpriteAtlas>("Atlas/Icons"));
        // The asset manager answers a path with the asset of its first request, so the texture
        // view of the atlas is asked of the loader itself.
        Texture texture = Assert.IsType<Texture>(_manager.editorAssetLoader.LoadAsset("Atlas/Icons", typeof(Texture)));

        AssetHolder holder = view.Transform.Find("Panel")!.GameObject.FindComponent<AssetHolder>()!;
        Assert.Same(atlas, holder.GetAssetDict()["icons"]);
        // Asking for the same path as a Texture gives the atlas's own texture, not a second
        // decoded copy of the image.
        Assert.Same(atlas.Texture, texture);
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        Assert.Equal(new Rect(8, 0, 8, 8), atlas.GetSprite("Stop")!.Rect);
    }

    [Fact]
    public void AChangedSourceIsReadAgainWithTheTemplatesThatReferToItWhileOtherAssetsStay()
    {
        GameObject view = Assert.IsType<GameObject>(Load<GameObject>("UI/Login/LoginView"));
        SpriteAtlas atlas = Assert.IsType<SpriteAtlas>(Load<SpriteAtlas>("Atlas/Icons"));
        Texture flag = Assert.IsType<Texture>(Load<Texture>("Variants/Lang/English/OnlyEnglish"));
        // Doubling the width from 16 to 32 makes a fresh read visible in the texture, while the
        // atlas description stays as it was.
        WriteImage("Atlas/Icons.png", 32, 8);

        // The atlas's description stands for the atlas as its image does.
        string[] forgotten = ((EditorAssetLoader)_manager.editorAssetLoader).Forget([Path.Combine(_game, GameAssets, "Atlas/Icons.atlas.json")]);
        // Loader and manager each remember assets. Forget clears the loader and returns the asset
        // paths it dropped; each must also be forgotten by the manager, which would otherwise keep
        // answering with the old object.
        foreach (string path in forgotten)
        {
            _manager.ForgetEditorAsset(path);
        }

        // One changed file drops two paths: the atlas it belongs to and the view that refers to
        // that atlas. The view has to go as well, or its holder would keep the old atlas.
        Assert.Equal(["Atlas/Icons", "UI/Login/LoginView"], forgotten);
        SpriteAtlas reread = Assert.IsType<SpriteAtlas>(Load<SpriteAtlas>("Atlas/Icons"));
        GameObject rebuilt = Assert.IsType<GameObject>(Load<GameObject>("UI/Login/LoginView"));
        Assert.NotSame(atlas, reread);
        Assert.Equal(32, reread.Texture.Width);
        Assert.NotSame(view, rebuilt);
        Assert.Same(reread, rebuilt.Transform.Find("Panel")!.GameObject.FindComponent<AssetHolder>()!.GetAssetDict()["icons"]);
        // The flag has no link to the atlas, so its path was not dropped and the same object comes
        // back.
        Assert.Same(flag, Load<Texture>("Variants/Lang/English/OnlyEnglish"));
        // A source that was never loaded has nothing to drop, so the result is empty and not an
        // error.
        Assert.Empty(((EditorAssetLoader)_manager.editorAssetLoader).Forget([Path.Combine(_game, GameAssets, "Textures/Unread.png")]));
    }

    /// <summary>
    /// The rows show that names match without regard to case and that the order of the active list
    /// decides. With French, GERMAN, English, French has no copy and is skipped, so German wins
    /// with width 4 although the path says English. When no active variant has a copy, as with
    /// French alone or German for OnlyEnglish, the path loads as written.
    /// </summary>
    [Theory]
    [InlineData(new[] { "German" }, "Variants/Lang/English/Flag", 4)]
    [InlineData(new[] { "english" }, "Variants/Lang/German/Flag", 2)]
    [InlineData(new[] { "French", "GERMAN", "English" }, "Variants/Lang/English/Flag", 4)]
    [InlineData(new[] { "French" }, "Variants/Lang/German/Flag", 4)]
    [InlineData(new[] { "German" }, "Variants/Lang/English/OnlyEnglish", 2)]
    public void VariantPathsLoadTheCopyOfTheFirstActiveVariantThatHasOne(string[] variants, string path, int width)
    {
        _manager.SetActiveVariants(variants);
        Texture flag = Assert.IsType<Texture>(Load<Texture>(path));
        Assert.Equal(width, flag.Width);
    }

    /// <summary>A fault, the path that meets it, the start of the loader's error line and the reason the line must give.</summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "no source", "Textures/Nowhere", EditorAssetLoader.NoSource + "Textures/Nowhere", "" },
        { "image not an image", "Textures/Broken", EditorAssetLoader.LoadFailed + "Textures/Broken: ", "not a PNG or JPEG image" },
        { "template refers to nothing", "UI/Login/Dangling", EditorAssetLoader.LoadFailed + "UI/Login/Dangling: ", "\"Atlas/Nothing\", which the game does not have" },
        { "template refers to a broken image", "UI/Login/Cracked", EditorAssetLoader.LoadFailed + "Textures/Broken: ", "not a PNG or JPEG image" },
        { "two sources of one path", "Texts/Notes", EditorAssetLoader.LoadFailed + "Texts/Notes: ", "an asset path must have one source" },
        { "path leaves the folder", "../Secrets", EditorAssetLoader.LoadFailed + "../Secrets: ", "plain file name" },
    };

    /// <summary>
    /// Each row runs with all the broken sources on disk and differs only in the path it asks for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void BrokenSourcesGiveNullAndALogLineAndTheQueueGoesOn(string fault, string path, string logged, string reason)
    {
        Write("Textures/Broken.png", "not a picture");
        Write("UI/Login/Dangling.template.json", """{ "name": "D", "components": [ { "type": "VornFramework.AssetHolder", "fields": { "_objects": [ { "asset": "Atlas/Nothing" } ] } } ] }""");
        Write("Texts/Notes.txt", "a");
        // The extension is not part of an asset path, so Notes.txt and Notes.json both claim
        // Texts/Notes.
        Write("Texts/Notes.json", "{}");
        // For this template the expected error line names Textures/Broken, the asset that failed,
        // and not the template that refers to it.
        Write("UI/Login/Cracked.template.json", """{ "name": "C", "components": [ { "type": "VornFramework.AssetHolder", "fields": { "_objects": [ { "asset": "Textures/Broken" } ] } } ] }""");

        // The faulty path goes first in the same request as a good one, which proves that a
        // failure leaves null in its own slot and does not stop the load after it.
        EngineObject?[] assets = LoadAll<EngineObject>(path, "Atlas/Icons");

        Assert.True(assets[0] is null, fault);
        Assert.IsType<SpriteAtlas>(assets[1]);
        Assert.Contains(_h.Log, line => line.StartsWith("Error: ", StringComparison.Ordinal)
            && line.Contains("[EditorAssetLoader] " + logged, StringComparison.Ordinal) && line.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void OutsideTheEditorTheLoaderFindsNothing()
    {
        // The editor engine is shut down before another is started. Dispose calls this again at
        // the end of the test, so the harness has to accept a second call.
        _h.Dispose();
        using var device = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = _game,
        });
        // The game folder is the same and still holds Atlas/Icons; the null comes from IsEditor
        // not being set.
        Assert.Null(new EditorAssetLoader().LoadAsset("Atlas/Icons", typeof(SpriteAtlas)));
    }

    private EngineObject? Load<T>(string path) where T : EngineObject => LoadAll<T>(path)[0];

    /// <summary>
    /// The manager answers through a callback, so the engine is stepped until it has run. The
    /// result has one slot per path in the order asked, null where a load failed; the array itself
    /// is null only while the callback is outstanding.
    /// </summary>
    private EngineObject?[] LoadAll<T>(params string[] paths) where T : EngineObject
    {
        T?[]? loaded = null;
        _manager.LoadAsset<T>(paths, assets => loaded = assets);
        _h.StepUntil(() => loaded is not null);
        return loaded!;
    }

    private void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The relative path includes the file extension, unlike the asset paths used for loading.
    /// Missing folders are created on the way, and an existing file is overwritten.
    /// </summary>
    private void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(_game, GameAssets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void WriteImage(string relative, int width, int height)
    {
        // The engine's own encoder makes a real PNG of the wanted size; the texture is needed only
        // for that and is destroyed at once.
        var texture = new Texture(width, height);
        Write(relative, texture.EncodeToPNG());
        EngineObject.DestroyNow(texture);
    }
}
