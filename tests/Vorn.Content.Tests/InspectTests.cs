/*
 * Runs the content tool's inspect command on files of one shared standard build and checks the
 * exit code, the printed text and the error text. FileOf turns a short word into a path, inspect
 * runs on that path, and the output is compared with the fragments in Expected or with the
 * manifest lines that BuiltPackage reads. The refusal cases use no build output: they place small
 * files of their own beside an empty fixture game.
 */
using VornContent.Tests.Infrastructure;

namespace VornContent.Tests;

public class InspectTests(StandardBuild build) : IClassFixture<StandardBuild>
{
    /// <summary>
    /// Four words stand for particular files; any other word is taken as a bundle name, so
    /// "ui_login" and "assetbundles" both go to BundlePath.
    /// </summary>
    private string FileOf(string what) => what switch
    {
        "manifest" => build.Package.ManifestPath(remote: false),
        "remote manifest" => build.Package.ManifestPath(remote: true),
        "build info" => Path.Combine(build.Package.BundleFolder, "AssetBundleBuildInfo.txt"),
        "config manifest" => Path.Combine(build.OutputPath, "Config", "ConfigManifest.txt"),
        _ => build.Package.BundlePath(what),
    };

    /// <summary>A file, then lines that must appear in what inspect prints (cells separated by blanks).</summary>
    public static TheoryData<string, string[]> Expected => new()
    {
        { "ui_login", ["bundle ui_login (format 1), 1 asset", "LoginView  template"] },
        { "texts", ["bundle texts (format 1), 2 assets", "Levels", "Notes", "text"] },
        { "atlas_common", ["Common  atlas", "2 sprites: Button, Dot"] },
        { "data", [$"Settings  data", $"class {typeof(FixtureData).FullName}"] },
        { "assetbundles", ["AssetBundleManifest  manifest", "with a variant", "depends on atlas_common, textures, variants_ui_login.english", "variants: variants_ui_login.english, variants_ui_login.german"] },
        { "manifest", ["bundle file manifest:", "ui_login", "variants_ui_login.german"] },
        { "remote manifest", ["bundle file manifest: 2 files", "remote_spin_1", "remote_spin_2"] },
        { "build info", [FixtureGame.Timestamp, "config sign", "remote config sign"] },
        { "config manifest", ["config manifest: 2 tables", "Item.bytes", "current manifest (config_md5): ConfigManifest-"] },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void InspectPrintsWhatAFileHolds(string what, string[] fragments)
    {
        ContentTool.Result result = ContentTool.Run("inspect", FileOf(what));

        Assert.Equal(0, result.ExitCode);
        // Shrinks each run of two or more blanks to exactly two, so the expected fragments don't
        // depend on column widths, while single blanks inside a cell stay as they are.
        string collapsed = System.Text.RegularExpressions.Regex.Replace(result.Output, " {2,}", "  ");
        foreach (string fragment in fragments)
        {
            Assert.Contains(fragment, collapsed);
        }
    }

    [Fact]
    public void InspectListsEveryBundleWithItsSignedNameAndHash()
    {
        string output = ContentTool.Run("inspect", FileOf("manifest")).Output;

        foreach (BuiltPackage.Line line in build.Package.Lines(remote: false))
        {
            // The multiline option ties ^ and $ to one printed row, so all four cells must stand
            // on the same line. Names are escaped because a variant such as
            // variants_ui_login.english holds a dot.
            Assert.Matches($@"(?m)^  {System.Text.RegularExpressions.Regex.Escape(line.Name)} +{System.Text.RegularExpressions.Regex.Escape(line.SignedName)} +{line.Size} bytes +{line.Hash}$", output);
        }
    }

    /// <summary>
    /// A null content means the file is never created. The other two rows give plain text, and a
    /// zip signature with no archive behind it, so each row reaches a different refusal.
    /// </summary>
    [Theory]
    [InlineData("missing.bin", null, "cannot be read")]
    [InlineData("notes.txt", "just words", "is not a bundle, a bundle file manifest")]
    [InlineData("broken.zip", "PK\u0003\u0004 and then nothing", "not a readable bundle")]
    public void InspectRefusesWhatItCannotRead(string name, string? content, string reason)
    {
        using FixtureGame game = FixtureGame.Empty();
        string path = game.Beside(name);
        if (content is not null)
        {
            File.WriteAllText(path, content);
        }

        ContentTool.Result result = ContentTool.Run("inspect", path);

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains(path, result.Error);
        Assert.Contains(reason, result.Error);
    }
}
