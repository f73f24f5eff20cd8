/*
 * Checks how the .proto files of a game become a descriptor set, packed as the single asset of the
 * proto bundle. Two tests go through whole builds, while the other two call
 * ProtoDescriptorSet.Compile directly with a Protoc set up on a folder of their choice. Where
 * compilation should succeed, the result is loaded into a ProtoRegistry and looked up by full
 * message name, which proves that it can be used.
 */
using System.Runtime.Versioning;
using VornContent.Build;
using VornContent.Tests.Infrastructure;
using VornEngine.Content;
using VornEngine.Protobuf;

namespace VornContent.Tests;

public class ProtoDescriptorSetTests
{
    /// <summary>
    /// Imports a file that is not in the game, so compiling it needs the include folder that comes
    /// with protoc.
    /// </summary>
    private const string Item = """
        syntax = "proto3";
        package shop;
        import "google/protobuf/timestamp.proto";
        message Item { string name = 1; google.protobuf.Timestamp until = 2; }
        """;

    /// <summary>
    /// The import path starts below the Proto folder, and Item needs no prefix because both files
    /// share the package shop.
    /// </summary>
    private const string Shop = """
        syntax = "proto3";
        package shop;
        import "Goods/Item.proto";
        message Offer { repeated Item items = 1; }
        """;

    /// <summary>A game of protocol files alone.</summary>
    private static FixtureGame Protocol() => FixtureGame.Empty()
        .With("game.json", FixtureGame.DefaultGameJson.Replace("\"remote_spin_1\"", ""))
        .With("Proto/Shop.proto", Shop)
        .With("Proto/Goods/Item.proto", Item);

    [Fact]
    public void ProtocolFilesInFoldersCompileWithTheirImportsIntoOneAssetThatRepeatsExactly()
    {
        using FixtureGame game = Protocol();
        // The same game is built twice into separate folders, so that equal hashes below show the
        // compiled output doesn't vary from run to run.
        ContentTool.Build(game.Root, game.Beside("first"));
        ContentTool.Build(game.Root, game.Beside("second"));
        var package = new BuiltPackage(game.Beside("first"));

        Assert.Contains(package.Lines(remote: false), l => l.Name == "proto");
        Assert.Equal(package.Find("proto").Hash, new BuiltPackage(game.Beside("second")).Find("proto").Hash);
        BundleAssetEntry asset = Assert.Single(package.Description("proto").Assets);
        Assert.Equal(("Demo.pb", "text"), (asset.Name, asset.Type));
        var registry = new ProtoRegistry();
        registry.Load(package.AssetBytes("proto", "Demo.pb"));
        Assert.True(registry.TryGetMessage("shop.Offer", out _));
        // Timestamp comes only from an import, so finding it shows that the set carries imported
        // files as well as the game's own.
        Assert.True(registry.TryGetMessage("google.protobuf.Timestamp", out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGameWithoutProtocolFilesBuildsWithoutTheProtoBundle(bool emptyFolder)
    {
        using FixtureGame game = FixtureGame.Standard();
        // The placeholder makes the Proto folder exist without any .proto file in it, which must
        // count the same as having no folder.
        if (emptyFolder)
        {
            game.With("Proto/.gitkeep", "");
        }

        ContentTool.Build(game.Root, game.Beside("out"));

        Assert.DoesNotContain(new BuiltPackage(game.Beside("out")).Lines(remote: false), l => l.Name == "proto");
    }

    [Fact]
    public void AMissingCompilerIsRefusedNamingWhereItBelongs()
    {
        using FixtureGame game = Protocol();
        // Nothing exists at this path. Creating the Protoc object is still fine; the error is
        // expected from Compile.
        var protoc = new Protoc(game.Beside("no-protoc"));

        IOException e = Assert.ThrowsAny<IOException>(() => ProtoDescriptorSet.Compile(game.Root, ProtoDescriptorSet.Sources(game.Root), protoc));

        Assert.Contains(protoc.ExecutablePath, e.Message);
        Assert.Contains("Google.Protobuf.Tools", e.Message);
    }

    [Fact]
    [SupportedOSPlatform("linux")]
    public void ACompilerCopiedWithoutItsExecutableBitStillRuns()
    {
        using FixtureGame game = Protocol();
        string folder = game.Beside("tools");
        var copy = new Protoc(folder);
        Directory.CreateDirectory(Path.GetDirectoryName(copy.ExecutablePath)!);
        File.Copy(Protoc.Bundled.ExecutablePath, copy.ExecutablePath);
        // File.Copy carries Unix permissions over, so the executable bit has to be taken away
        // after the copy.
        File.SetUnixFileMode(copy.ExecutablePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // Without the include files the timestamp import in Item.proto could not be resolved from
        // the copied folder.
        CopyFolder(Protoc.Bundled.IncludePath, copy.IncludePath);

        GeneratedAsset set = ProtoDescriptorSet.Compile(game.Root, ProtoDescriptorSet.Sources(game.Root), copy);

        var registry = new ProtoRegistry();
        registry.Load(set.Bytes);
        Assert.True(registry.TryGetMessage("shop.Offer", out _));
    }

    /// <summary>
    /// Keeps relative paths, because imports such as google/protobuf/timestamp.proto are found by
    /// folder. File.Copy doesn't overwrite here, so the target must not hold these files yet.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
