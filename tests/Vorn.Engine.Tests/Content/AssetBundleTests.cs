/*
 * Covers asset bundles, ZIP files whose bundle.json names the assets, from writing through loading
 * to unloading. Valid bundles come from ContentFixtures or AssetBundleWriter; broken ones are put
 * together by the Zip and Patched helpers and fed to the theories as tables. A fault in the
 * container must fail when the bundle is opened, a fault inside an asset only when that asset is
 * loaded. Synchronous loads throw on malformed content, while asynchronous ones end with a null
 * asset and an error text, and need engine frames to finish.
 */
using System.IO.Compression;
using System.Text;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Tests;

public class AssetBundleTests
{
    [Fact]
    public void AssetsLoadByNameAndTypeOncePerBundle()
    {
        using var h = new EngineHarness();
        AssetBundle bundle = AssetBundle.LoadFromBytes(ContentFixtures.DataBundle(), "fixture");

        // The bundle is registered under the name stored in it, not under the label passed to the
        // load.
        Assert.Same(bundle, AssetBundle.GetLoaded("data_common"));
        Assert.Equal(["Settings"], bundle.GetAllAssetNames());
        var data = bundle.LoadAsset<SampleData>("Settings");
        Assert.Equal(7, data!.Count);
        Assert.Equal("Settings", data.Name);
        // A request for the base class returns the object already loaded; an unrelated type or an
        // unknown name gives null instead of throwing.
        Assert.Same(data, bundle.LoadAsset<DataAsset>("Settings"));
        Assert.Null(bundle.LoadAsset<GameObject>("Settings"));
        Assert.Null(bundle.LoadAsset<SampleData>("Missing"));
        // A second bundle of the same name is refused while the first is loaded; after Unload the
        // name is free again.
        Assert.Throws<InvalidOperationException>(() => AssetBundle.LoadFromBytes(ContentFixtures.DataBundle(), "second copy"));

        bundle.Unload(unloadAllLoadedObjects: true);
        Assert.False(EngineObject.IsAlive(data));
        Assert.Null(AssetBundle.GetLoaded("data_common"));
        // The different count proves that the content is read anew and not taken from the
        // destroyed object.
        AssetBundle again = AssetBundle.LoadFromBytes(ContentFixtures.DataBundle(count: 9), "fixture");
        Assert.Equal(9, again.LoadAsset<SampleData>("Settings")!.Count);
        // This unload leaves the loaded asset alive without its bundle, which is the one orphan
        // counted next.
        again.Unload(unloadAllLoadedObjects: false);
        Assert.Equal(1, AssetSweep.OrphanCount);
    }

    [Fact]
    public void WritingTheSameContentGivesTheSameBytes()
    {
        // Two separate writes must agree byte for byte, so nothing that varies between runs may
        // enter the file. The second check makes sure that a change of content does show.
        Assert.Equal(ContentFixtures.DataBundle(), ContentFixtures.DataBundle());
        Assert.NotEqual(ContentFixtures.DataBundle(count: 1), ContentFixtures.DataBundle(count: 2));
    }

    /// <summary>
    /// Encodes the texts as UTF-8 and passes them on to the overload that takes bytes.
    /// </summary>
    private static byte[] Zip(params (string Entry, string Text)[] entries) =>
        Zip([.. entries.Select(e => (e.Entry, Encoding.UTF8.GetBytes(e.Text)))]);

    private static byte[] Zip(params (string Entry, byte[] Bytes)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // the bytes are taken; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Each entry's stream is closed before the next is created, since an archive in create
            // mode allows only one open entry at a time.
            foreach ((string entry, byte[] bytes) in entries)
            {
                using Stream stream = zip.CreateEntry(entry).Open();
                stream.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    /// <summary>The bundle with one field of its ZIP records rewritten: every record of the signature, the field at that offset.</summary>
    private static byte[] Patched(byte[] bundle, uint signature, int offset, uint value, int width = 4)
    {
        // Works on a copy, so the caller's array stays as it was.
        byte[] bytes = (byte[])bundle.Clone();
        // Tries each byte position, as ZIP records have no fixed alignment; the bound keeps the
        // four byte read inside the array.
        for (int at = 0; at + 4 <= bytes.Length; at++)
        {
            if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) != signature)
            {
                continue;
            }
            // The field must lie wholly inside the array, otherwise the slice throws.
            Span<byte> field = bytes.AsSpan(at + offset, width);
            // Counts in ZIP records are 16 bits wide; writing four bytes there would also
            // overwrite the neighbouring field.
            if (width == 2)
            {
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(field, (ushort)value);
            }
            else
            {
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(field, value);
            }
        }
        return bytes;
    }

    /// <summary>
    /// ZIP record signatures as little-endian numbers: in the file each starts with the letters PK.
    /// </summary>
    private const uint CentralHeader = 0x02014b50;
    private const uint LocalHeader = 0x04034b50;
    private const uint EndOfDirectory = 0x06054b50;

    /// <summary>
    /// Sets the uncompressed size in the central directory, offset 24, and in the local header,
    /// offset 22, to the same value, so the two records agree and only the claim itself is wrong.
    /// </summary>
    private static byte[] ClaimingSize(uint uncompressed) =>
        Patched(Patched(ContentFixtures.DataBundle(), CentralHeader, 24, uncompressed), LocalHeader, 22, uncompressed);

    /// <summary>
    /// A valid description of one asset; the rows below spoil one part of it by replacing text, or
    /// leave out the entry it points to.
    /// </summary>
    private const string OneAsset = """{"format":1,"name":"b","assets":[{"name":"A","type":"data","entry":"a"}]}""";

    /// <summary>
    /// Each row holds a label for the fault, the file's bytes and a piece of the message expected.
    /// Where a ZIP record is patched, the offset is that of the field within the record: 10 and 16
    /// are the entry count and directory offset of the end record, 20 the stored size in a central
    /// header.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenBundles => new()
    {
        { "not a zip", Encoding.UTF8.GetBytes("hello"), "is not a bundle file" },
        { "truncated", ContentFixtures.DataBundle()[..60], "is not a bundle file" },
        { "no description", Zip(("a", "{}")), "has no bundle.json" },
        { "description not JSON", Zip(("bundle.json", "{ nope")), "bundle.json cannot be read" },
        { "future format", Zip(("bundle.json", OneAsset.Replace("\"format\":1", "\"format\":2")), ("a", "{}")), "bundle format 2" },
        { "missing entry", Zip(("bundle.json", OneAsset)), "which the file does not hold" },
        { "duplicate name", Zip(("bundle.json", """{"format":1,"name":"b","assets":[{"name":"A","type":"data","entry":"a"},{"name":"A","type":"text","entry":"a"}]}"""), ("a", "{}")), "twice" },
        { "unknown type", Zip(("bundle.json", OneAsset.Replace("\"data\"", "\"hologram\"")), ("a", "{}")), "unknown type \"hologram\"" },
        { "entry count changed", Patched(ContentFixtures.DataBundle(), EndOfDirectory, 10, 3, width: 2), "is not a bundle file" },
        { "directory offset past the end", Patched(ContentFixtures.DataBundle(), EndOfDirectory, 16, 0x7fff_0000), "is not a bundle file" },
        { "entry claims 2 GiB", ClaimingSize(0x7fff_fff0), "which a file of" },
        { "stored size past the end", Patched(ContentFixtures.DataBundle(), CentralHeader, 20, 0x7fff_fff0), "bundle" },
        { "null asset record", Zip(("bundle.json", """{"format":1,"name":"b","assets":[null]}""")), "has no name" },
        { "name with a path", Zip(("bundle.json", OneAsset.Replace("\"name\":\"b\"", "\"name\":\"../b\"")), ("a", "{}")), "not a valid bundle name" },
    };

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void BrokenBundleFilesAreRefusedAndLeaveNothingLoaded(string fault, byte[] bytes, string message)
    {
        using var h = new EngineHarness();
        var error = Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromBytes(bytes, fault));
        Assert.Contains(message, error.Message);
        // A refused file must not stay registered, or its name would be blocked for a later load.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The container and its description are valid here, so a failure can only come from the
    /// asset's bytes or metadata. The meta text is inserted as raw JSON, which is why it defaults
    /// to the word null and not to a quoted string.
    /// </summary>
    private static byte[] OneAssetBundle(string type, byte[] bytes, string meta = "null") =>
        Zip(("bundle.json", Encoding.UTF8.GetBytes($$"""{"format":1,"name":"b","assets":[{"name":"A","type":"{{type}}","entry":"a","meta":{{meta}}}]}""")),
            ("a", bytes));

    /// <summary>
    /// A proper 4 by 4 image, so that the atlas rows fail on their sprite metadata and not on the
    /// picture.
    /// </summary>
    private static readonly byte[] s_png = Content.TestImages.Png(Content.TestImages.SolidRgba(4, 4, 9, 9, 9), 4, 4, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha);

    /// <summary>
    /// Rows of a label and a bundle that opens without error but whose only asset, A, cannot be
    /// read.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedAssets => new()
    {
        { "template named by a number", OneAssetBundle("template", Encoding.UTF8.GetBytes("""{"name": 5}""")) },
        { "template with a key twice", OneAssetBundle("template", Encoding.UTF8.GetBytes("""{"name": "A", "name": "B"}""")) },
        { "atlas sprite named by a number", OneAssetBundle("atlas", s_png, """{"sprites":[{"name":1,"rect":[0,0,1,1]}]}""") },
        { "atlas sprite list not a list", OneAssetBundle("atlas", s_png, """{"sprites":{"name":"x"}}""") },
        { "atlas sprite with a key twice", OneAssetBundle("atlas", s_png, """{"sprites":[{"name":"x","name":"y","rect":[0,0,1,1]}]}""") },
        { "atlas sprite named twice", OneAssetBundle("atlas", s_png, """{"sprites":[{"name":"x","rect":[0,0,1,1]},{"name":"x","rect":[1,1,1,1]}]}""") },
        { "atlas rect of texts", OneAssetBundle("atlas", s_png, """{"sprites":[{"name":"x","rect":["a","b","c","d"]}]}""") },
        { "data class a number", OneAssetBundle("data", Encoding.UTF8.GetBytes("{}"), """{"class":3}""") },
        { "texture not an image", OneAssetBundle("texture", [1, 2, 3]) },
    };

    [Theory]
    [MemberData(nameof(MalformedAssets))]
    public void MalformedAssetsAreBundleFormatErrorsAndTheirAsynchronousLoadsFail(string fault, byte[] bytes)
    {
        using var h = new EngineHarness();
        AssetBundle bundle = AssetBundle.LoadFromBytes(bytes, fault);

        // Asking for EngineObject, a common base type, keeps a type mismatch from being the reason
        // for the failure.
        var error = Assert.Throws<BundleFormatException>(() => bundle.LoadAsset("A", typeof(EngineObject)));
        Assert.Contains("A", error.Message);
        AssetLoadOperation load = bundle.LoadAssetAsync("A", typeof(EngineObject));
        // Completion arrives through engine frames; the short sleep between them leaves time for
        // work in the background.
        h.StepUntil(() => load.IsDone, sleepMs: 2);
        Assert.Null(load.Asset);
        // The asynchronous error names bundle and asset, here bundle b and asset A.
        Assert.Contains("b/A", load.Error);
    }

    [Fact]
    public void AssetsLoadAsynchronouslyOnTheMainThread()
    {
        using var h = new EngineHarness();
        AssetBundle bundle = AssetBundle.LoadFromBytes(ContentFixtures.DataBundle(), "fixture");
        AssetLoadOperation found = bundle.LoadAssetAsync("Settings", typeof(SampleData));
        AssetLoadOperation missing = bundle.LoadAssetAsync("Nothing", typeof(SampleData));
        AssetLoadOperation wrongType = bundle.LoadAssetAsync("Settings", typeof(GameObject));
        // Even a load that will succeed is not finished in the call itself; it needs frames to
        // complete.
        Assert.False(found.IsDone);
        h.StepUntil(() => found.IsDone && missing.IsDone && wrongType.IsDone, sleepMs: 2);

        Assert.Equal(7, Assert.IsType<SampleData>(found.Asset).Count);
        // Asynchronous and direct loads share one object, so the asset isn't created twice.
        Assert.Same(found.Asset, bundle.LoadAsset<SampleData>("Settings"));
        Assert.Null(missing.Asset);
        Assert.Contains("has no asset \"Nothing\"", missing.Error);
        Assert.Null(wrongType.Asset);
        Assert.Contains("does not load as GameObject", wrongType.Error);
    }

    [Fact]
    public void ManifestAnswersDependenciesNearestFirstAndVariants()
    {
        using var h = new EngineHarness();
        // The dependencies form a circle: ui_login needs ui_base, that needs fonts, and fonts
        // needs ui_login again.
        AssetBundle bundle = AssetBundle.LoadFromBytes(ContentFixtures.ManifestBundle(
            ("ui_login", ["atlas_common", "ui_base"]), ("ui_base", ["atlas_common", "fonts"]), ("atlas_common", []), ("fonts", ["ui_login"])), "manifest");
        BundleManifest manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;

        // Direct dependencies come first, then those one step further. atlas_common is reached
        // twice but listed once, and the circle neither hangs the walk nor lists ui_login under
        // itself.
        Assert.Equal(["atlas_common", "ui_base", "fonts"], manifest.GetAllDependencies("ui_login"));
        Assert.Equal(["atlas_common", "fonts"], manifest.GetDirectDependencies("ui_base"));
        // An unknown bundle has an empty list, not an error.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Equal(["variants_ui.english", "variants_ui.german"], manifest.GetAllAssetBundlesWithVariant());
        Assert.Equal(Hash128.Parse(new string('a', 32)), manifest.GetAssetBundleHash("fonts"));
    }

    [Fact]
    public void ImagesLoadAsTexturesSpritesAndAtlasesAndBrokenOnesFailTheLoad()
    {
        using var h = new EngineHarness();
        byte[] png = Content.TestImages.Png(Content.TestImages.SolidRgba(8, 4, 255, 0, 0), 8, 4, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha);
        var writer = new AssetBundleWriter("atlas_common");
        // The pivot travels as metadata beside the image and is read back from the sprite below.
        writer.Add("Icon", BundleFormat.Types.Texture, png, ".png", new System.Text.Json.Nodes.JsonObject { ["pivot"] = new System.Text.Json.Nodes.JsonArray(0f, 1f) });
        writer.Add("Common", BundleFormat.Types.Atlas, png, ".png", new System.Text.Json.Nodes.JsonObject
        {
            ["sprites"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["name"] = "Left", ["rect"] = new System.Text.Json.Nodes.JsonArray(0, 0, 4, 4) }),
        });
        // The writer accepts these bytes although they are no image; the fault shows only on
        // loading, and the other assets of the bundle stay usable.
        writer.Add("Broken", BundleFormat.Types.Texture, [1, 2, 3], ".png");
        writer.Add("Readme", BundleFormat.Types.Text, Encoding.UTF8.GetBytes("hello"), ".txt");
        AssetBundle bundle = AssetBundle.LoadFromBytes(writer.ToBytes(), "images");

        Texture icon = bundle.LoadAsset<Texture>("Icon")!;
        Assert.Equal((8, 4), (icon.Width, icon.Height));
        // The same entry also loads as a sprite, which covers the whole 8 by 4 image and shares
        // the texture loaded before.
        Sprite whole = bundle.LoadAsset<Sprite>("Icon")!;
        Assert.Same(icon, whole.Texture);
        Assert.Equal(new Rect(0, 0, 8, 4), whole.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), whole.Pivot);
        SpriteAtlas atlas = bundle.LoadAsset<SpriteAtlas>("Common")!;
        Assert.Equal(new Rect(0, 0, 4, 4), atlas.GetSprite("Left")!.Rect);
        // An atlas entry can be asked for as a plain texture as well, and gives the one its
        // sprites are cut from.
        Assert.Same(atlas.Texture, bundle.LoadAsset<Texture>("Common"));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("Readme")!.Text);
        Assert.ThrowsAny<Exception>(() => bundle.LoadAsset<Texture>("Broken"));

        AssetLoadOperation broken = bundle.LoadAssetAsync("Broken", typeof(Texture));
        // The same broken asset doesn't throw when loaded asynchronously: the operation finishes
        // with no asset and an error naming it.
        h.StepUntil(() => broken.IsDone, sleepMs: 2);
        Assert.Null(broken.Asset);
        Assert.Contains("atlas_common/Broken", broken.Error);
    }
}
