/*
 * Builds the repository's demo game into a temporary folder and checks the package from its files,
 * through loaded bundles, and through the framework's managers up to the protobuf codec. Each test
 * makes its own build, and FixtureGame.Empty serves only as a scratch folder that is removed
 * afterwards. The engine tests point an EngineHarness at that output. The protocol test must
 * finish the patch and manifest start before it asks AssetManager for an asset.
 */
using VornContent.Tests.Infrastructure;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.Protobuf;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornFramework;

namespace VornContent.Tests;

public class DemoGameTests
{
    internal static string RepositoryGame() => RepositoryFolder.Below("game");

    [Fact]
    public void TheDemoGameBuildsWithItsDependenciesVariantsAndRemoteBundles()
    {
        using FixtureGame scratch = FixtureGame.Empty();
        string output = scratch.Beside("demo");
        ContentTool.Build(RepositoryGame(), output);
        var package = new BuiltPackage(output);

        Assert.Contains(package.Description("lua_vornbase").Assets, a => a.Name == "Core_Kindel.lua.bytes");
        Assert.Contains(package.Description("ui_login").Assets, a => a.Name == "LoginView" && a.Type == "template");
        Assert.Contains("depends on atlas_common", ContentTool.Run("inspect", package.BundlePath("assetbundles")).Output);
        // The names aren't sorted here, so this also fixes their order in the file list.
        Assert.Equal(["variants_ui_login.english", "variants_ui_login.french", "variants_ui_login.german", "variants_ui_login.italian", "variants_ui_login.turkish"], package.Lines(remote: false).Select(l => l.Name).Where(n => n.StartsWith("variants_")));
        Assert.True(File.Exists(package.BundlePath("remote_spin_1")));
        // BundlePath throws for a bundle that no list names, so this shows remote_spin_2 is listed
        // although its file isn't shipped with the package.
        Assert.False(File.Exists(package.BundlePath("remote_spin_2")));
    }

    [Fact]
    public void EveryAssetOfTheDemoPackageLoads()
    {
        using FixtureGame scratch = FixtureGame.Empty();
        string output = scratch.Beside("demo");
        ContentTool.Build(RepositoryGame(), output);
        var package = new BuiltPackage(output);
        // Only the package directory is replaced; persistent data stays in the folder the harness
        // chose.
        using var engine = new EngineHarness(options => new EngineOptions
        {
            PackageDataPath = output,
            PersistentDataPath = options.PersistentDataPath,
        });

        // Bundles a template refers to must be loaded before it: load them all, then every asset.
        AssetBundle[] bundles = [.. package.Lines(remote: false).Where(l => File.Exists(package.BundlePath(l.Name)))
            .Select(l => AssetBundle.LoadFromFile(package.BundlePath(l.Name)))];
        foreach (AssetBundle bundle in bundles)
        {
            foreach (string asset in bundle.GetAllAssetNames())
            {
                // Asking for the base type accepts an asset of whatever kind, so this checks that
                // each one loads, not which type it has.
                Assert.True(bundle.LoadAsset(asset, typeof(EngineObject)) is not null, $"{bundle.Name}/{asset} did not load");
            }
        }
        GameObject login = AssetBundle.GetLoaded("ui_login")!.LoadAsset<GameObject>("LoginView")!;
        var logo = login.Transform.Find("Safe/Logo")!.GameObject.FindComponent<VornFramework.AssetHolder>()!;
        // The logo's holder must carry the same atlas object that the bundle hands out, not a
        // second copy.
        Assert.Same(AssetBundle.GetLoaded("atlas_common")!.LoadAsset<SpriteAtlas>("Common"), logo.GetAssetDict()["Common"]);
    }

    [Fact]
    public void TheDemoProtocolLoadsThroughTheAssetManagerIntoTheCodecAndCarriesAMessage()
    {
        using FixtureGame scratch = FixtureGame.Empty();
        string output = scratch.Beside("demo");
        ContentTool.Build(RepositoryGame(), output);
        using var engine = new EngineHarness(options => new EngineOptions
        {
            PackageDataPath = output,
            PersistentDataPath = options.PersistentDataPath,
        });
        var host = new GameObject("framework");
        PatchManager patch = host.AddComponent<PatchManager>();
        AssetManager assets = host.AddComponent<AssetManager>();
        Routine start = patch.StartRoutine(Start());
        // The routine is driven by stepping the engine. IsDone only ends the wait, so Error is
        // checked separately before going on.
        engine.StepUntil(() => start.IsDone, sleepMs: 2);
        Assert.Null(start.Error);

        // The path and type scripts use before handing the bytes to pb.load.
        TextAsset? set = null;
        assets.LoadAsset<TextAsset>("Proto/Demo.pb", loaded => set = loaded[0]);
        // The callback fills set during some later step, so the test waits on that variable rather
        // than on the call above.
        engine.StepUntil(() => set is not null, sleepMs: 2);
        // Exactly two bundles may be open: the one with the manifest and the one with the asset.
        // Others would mean the load pulled in more than it needed.
        Assert.Equal(["assetbundles", "proto"], AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).Order());
        var registry = new ProtoRegistry();
        registry.Load(set!.Bytes);

        foreach (string message in new[] { "LoginRequest", "LoginResponse", "EchoRequest", "EchoResponse", "ServerPush", "CloseCommand", "Envelope" })
        {
            Assert.True(registry.TryGetMessage("demo." + message, out _), $"demo.{message} is not in the descriptor set");
        }
        Assert.True(registry.TryGetEnum("demo.Command", out _));
        // ServerPush's kind is an enum of the file it imports, so this round trip needs the import resolved.
        var push = new ProtoMessage { { "seq", 3L }, { "text", "hi" }, { "counters", new Dictionary<object, object> { ["gold"] = 5L } }, { "kind", "REWARD" } };
        // The push is encoded first and travels as the bytes of the envelope's body. The envelope
        // is then encoded and decoded, and the push is read back from the body that came out, so
        // both layers are covered.
        byte[] body = ProtoCodec.Encode(registry, "demo.ServerPush", push);
        ProtoMessage envelope = ProtoCodec.Decode(registry, "demo.Envelope",
            ProtoCodec.Encode(registry, "demo.Envelope", new ProtoMessage { { "command", 3L }, { "body", body } }));
        ProtoMessage back = ProtoCodec.Decode(registry, "demo.ServerPush", (byte[])envelope["body"]);
        // Integers come back as long, and the enum comes back by its name rather than its number,
        // just as they were put in.
        Assert.Equal((3L, "hi", "REWARD"), ((long)back["seq"], (string)back["text"], (string)back["kind"]));
        // A map field comes back as a dictionary with object keys and values, so the value must be
        // the long 5 and not an int.
        Assert.Equal(5L, Assert.IsType<Dictionary<object, object>>(back["counters"])["gold"]);
        Assert.DoesNotContain(engine.Log, line => line.StartsWith("Error: ", StringComparison.Ordinal));

        System.Collections.IEnumerator Start()
        {
            // Initialize is yielded before LoadManifest, and the test asks for its first asset
            // only after both have ended.
            yield return patch.Initialize();
            yield return assets.LoadManifest();
        }
    }
}
