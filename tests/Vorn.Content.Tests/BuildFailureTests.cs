/*
 * Runs the content tool's build command on small games and checks what a failed or repeated build
 * leaves on disk. In the theory, a label from the fault table picks one change that Break makes to
 * a fresh standard game, and the build must then fail with an error holding both expected texts.
 * The remaining tests build into one output folder to see when its contents are kept and when they
 * are replaced. Directory listings of the game's surrounding folder reveal leftovers.
 */
using VornContent.Tests.Infrastructure;

namespace VornContent.Tests;

public class BuildFailureTests
{
    /// <summary>
    /// Ends in a slash because the cases append relative paths to it directly.
    /// </summary>
    private const string Assets = "Assets/GameAssets/";

    /// <summary>A fault put into the standard game, and what the error must name: the file, then the reason.</summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "no game.json", "game.json", "is not a game folder" },
        { "game.json not JSON", "game.json", "not valid JSON (line 1" },
        { "game.json member misspelt", "game.json", "unknown member \"buildNumbr\"" },
        { "game.json environment unknown", "game.json", "expected one of: Release, Review, Beta, Test, Develop, Custom" },
        { "game.json store page not a web page", "game.json", "\"storeUrl\" must be an absolute http or https URL, not \"file:///etc/passwd\"" },
        { "packed remote bundle absent", "game.json", "\"remote_spin_9\"" },
        { "packed remote bundle the player fetches", "game.json", "\"remote_spin_2\", which the player never reads from the package" },
        { "remote bundle the player expects unpacked", "game.json", "must list \"remote_spin_1\"" },
        { "extension unknown", "Hero.psd", "cannot be packed" },
        { "image not an image", "Fake.png", "not a PNG or JPEG image" },
        { "sound not a sound", "Fake.wav", "neither a WAV file" },
        { "image cut short", "Cut.png", "cannot be packed" },
        { "font not a font", "Fake.ttf", "cannot be packed" },
        { "two files, one asset", "Notes.json", "Texts/Notes.txt" },
        { "deep folders folded into one bundle", "X/B/Same.txt", "X/A/Same.txt" },
        { "file name not plain", "Bad:Name.txt", "is not a plain file name" },
        { "bundle name with a dash", "Log-in/View.txt", "contains \"-\"" },
        { "variant path too short", "Variants/UI/Title.txt", "four segments" },
        { "variant copies differ", "Variants/UI/English/Login/Only.txt", "\"variants_ui_login.german\" has no asset \"Only\"" },
        { "template refers to nothing", "Broken.template.json", "\"Atlas/Nothing\"" },
        { "template not JSON", "Broken.template.json", "not valid JSON" },
        { "sprite outside its image", "Common.atlas.json", "does not lie inside the 16x8 texture" },
        { "atlas description alone", "Lonely.atlas.json", "needs an image" },
        { "data without a class", "Orphan.data.json", "\"class\"" },
        { "not a script in Lua", "Lua/Game/notes.md", "only Lua scripts" },
        { "loose script named as a binding script", "Lua/Vector3.lua", "the module \"Vector3\" is one of the binding layer's own scripts" },
        { "loose script named as a binding script but for case", "Lua/color.lua", "the module \"Color\" is one of the binding layer's own scripts" },
        { "table in a sub-folder", "Config/Old/Item.json", "directly in the Config folder" },
        { "two files, one table", "Config/Item.txt", "Config/Item.json" },
        { "protocol syntax error", "Proto/Bad.proto:1:", "Expected \";\"" },
        { "protocol import missing", "Proto/Game.proto", "Import \"Missing.proto\" was not found" },
        { "not a protocol file in Proto", "Proto/notes.md", "only protocol files" },
        { "descriptor set beside the protocol", "Assets/GameAssets/Proto/Demo.pb.bytes", "as the asset \"Demo.pb\"" },
    };

    /// <summary>
    /// Applies one fault to the game, which must still be unbuilt. The labels must match the first
    /// column of the fault table exactly, and each case should spoil one thing so that the expected
    /// error is the one reported.
    /// </summary>
    private static void Break(FixtureGame game, string fault)
    {
        switch (fault)
        {
            case "no game.json": game.Without("game.json"); break;
            case "game.json not JSON": game.With("game.json", "{ \"version\": "); break;
            // The edits of game.json use string.Replace, which returns the text unchanged when
            // nothing matches. If the default JSON loses the searched text, the game stays valid
            // and the exit code assertion fails.
            case "game.json member misspelt": game.With("game.json", FixtureGame.DefaultGameJson.Replace("buildNumber", "buildNumbr")); break;
            case "game.json environment unknown": game.With("game.json", FixtureGame.DefaultGameJson.Replace("\"Test\"", "\"Prod\"")); break;
            case "game.json store page not a web page":
                // Inserts the new member in front of buildNumber, so the JSON stays well formed.
                // The file URL is absolute, which leaves its scheme as the reason for refusal.
                game.With("game.json", FixtureGame.DefaultGameJson.Replace("\"buildNumber\"", "\"storeUrl\": \"file:///etc/passwd\", \"buildNumber\"")); break;
            case "packed remote bundle absent": game.With("game.json", FixtureGame.DefaultGameJson.Replace("remote_spin_1", "remote_spin_9")); break;
            case "packed remote bundle the player fetches":
                // Keeps remote_spin_1 in place, so the added remote_spin_2 is the sole fault.
                game.With("game.json", FixtureGame.DefaultGameJson.Replace("\"remote_spin_1\"", "\"remote_spin_1\", \"remote_spin_2\"")); break;
            case "remote bundle the player expects unpacked": game.With("game.json", FixtureGame.DefaultGameJson.Replace("\"remote_spin_1\"", "")); break;
            case "extension unknown": game.With(Assets + "UI/Art/Hero.psd", [1, 2, 3]); break;
            case "image not an image": game.With(Assets + "Textures/Fake.png", "not a picture"); break;
            case "sound not a sound": game.With(Assets + "Audio/Fake.wav", "not a sound"); break;
            // A PNG signature takes 8 bytes and its IHDR chunk 25, so the first 40 bytes keep the
            // header whole and stop 7 bytes into the next chunk. This gets past a check of the
            // signature, unlike the plain text in Fake.png.
            case "image cut short": game.With(Assets + "Textures/Cut.png", TinyMedia.Png(4, 4)[..40]); break;
            case "font not a font": game.With(Assets + "Fonts/Fake.ttf", "not a font at all"); break;
            // Differs from Texts/Notes.txt in its extension alone, and the error must name both
            // files.
            case "two files, one asset": game.With(Assets + "Texts/Notes.json", "{}"); break;
            case "deep folders folded into one bundle":
                // The two files share a name but not a folder, so they collide once their folders
                // are folded into one bundle.
                game.With(Assets + "UI/Deep/X/A/Same.txt", "a").With(Assets + "UI/Deep/X/B/Same.txt", "b"); break;
            case "file name not plain": game.With(Assets + "Texts/Bad:Name.txt", "x"); break;
            case "bundle name with a dash": game.With(Assets + "UI/Log-in/View.txt", "x"); break;
            case "variant path too short": game.With(Assets + "Variants/UI/Title.txt", "x"); break;
            // Adds the file to the English copy alone, so the German bundle is the one reported as
            // lacking the asset.
            case "variant copies differ": game.With(Assets + "Variants/UI/English/Login/Only.txt", "x"); break;
            case "template refers to nothing":
                game.With(Assets + "UI/Login/Broken.template.json", """{ "name": "B", "components": [ { "type": "X", "fields": { "F": { "asset": "Atlas/Nothing" } } } ] }""");
                break;
            case "template not JSON": game.With(Assets + "UI/Login/Broken.template.json", "{ \"name\": "); break;
            case "sprite outside its image":
                // Read as x, y, width and height, the rectangle ends at 4 + 16 = 20, beyond the
                // texture's width of 16, while its height of 8 just fits.
                game.With(Assets + "Atlas/Common.atlas.json", """{ "sprites": [ { "name": "Wide", "rect": [4, 0, 16, 8] } ] }""");
                break;
            case "atlas description alone": game.With(Assets + "Atlas/Lonely.atlas.json", """{ "sprites": [] }"""); break;
            case "data without a class": game.With(Assets + "Data/Orphan.data.json", """{ "count": 1 }"""); break;
            case "not a script in Lua": game.With("Lua/Game/notes.md", "# notes"); break;
            case "loose script named as a binding script": game.With("Lua/Vector3.lua", "return {}"); break;
            // The lower-case file name must still clash with Color, so the check has to ignore
            // case even where the file system does not.
            case "loose script named as a binding script but for case": game.With("Lua/color.lua", "return {}"); break;
            case "table in a sub-folder": game.With("Config/Old/Item.json", "[]"); break;
            case "two files, one table": game.With("Config/Item.txt", "item"); break;
            // The semicolon after the field is missing on the first line, hence the ":1:" in the
            // expected text.
            case "protocol syntax error": game.With("Proto/Bad.proto", "message Bad { int32 a = 1 }"); break;
            case "protocol import missing": game.With("Proto/Game.proto", "syntax = \"proto3\";\nimport \"Missing.proto\";"); break;
            case "not a protocol file in Proto": game.With("Proto/notes.md", "# notes"); break;
            case "descriptor set beside the protocol":
                game.With("Proto/Game.proto", "syntax = \"proto3\";").With(Assets + "Proto/Demo.pb.bytes", [1, 2, 3]); break;
            // A table row without a case here fails loudly instead of building an unbroken game.
            default: throw new ArgumentException(fault);
        }
    }

    /// <summary>
    /// Runs once per row of the table, each time on its own game folder, so faults cannot add up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void BadInputNamesTheFileExitsNonZeroAndLeavesNoOutput(string fault, string file, string reason)
    {
        using FixtureGame game = FixtureGame.Standard();
        Break(game, fault);

        // Neither "build" nor "build/out" exists beforehand, so the listing at the end also
        // catches a parent folder created too early.
        ContentTool.Result result = ContentTool.Run("build", game.Root, "--out", game.Beside("build/out"));

        Assert.NotEqual(0, result.ExitCode);
        // The file and the reason are looked for separately, so the wording between them may
        // change freely.
        Assert.Contains(file, result.Error);
        Assert.Contains(reason, result.Error);
        // Nothing beside the game: no output, no temporary folder, not even the output's parent.
        Assert.Equal(["game"], Directory.GetFileSystemEntries(game.Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedBuildLeavesTheEarlierPackageAsItWas()
    {
        using FixtureGame game = FixtureGame.Standard();
        string output = game.Beside("out");
        ContentTool.Build(game.Root, output);
        // Both snapshots must be taken before the failing build, since they are what the output is
        // compared with afterwards.
        string[] files = new BuiltPackage(output).AllFiles();
        byte[] manifest = File.ReadAllBytes(new BuiltPackage(output).ManifestPath(remote: false));

        game.With(Assets + "Textures/Fake.png", "not a picture");
        Assert.NotEqual(0, ContentTool.Run("build", game.Root, "--out", output).ExitCode);

        // The file list shows additions and losses, and the manifest is also compared byte for
        // byte.
        Assert.Equal(files, new BuiltPackage(output).AllFiles());
        Assert.Equal(manifest, File.ReadAllBytes(new BuiltPackage(output).ManifestPath(remote: false)));
        // Sorted because directory enumeration promises no order. A temporary folder left beside
        // the output would show up as a third entry.
        Assert.Equal(["game", "out"], Directory.GetFileSystemEntries(game.Folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AFolderThatIsNotAPackageIsNeverReplaced()
    {
        using FixtureGame game = FixtureGame.Standard();
        // The game itself is left valid here, so the refusal can come from the output folder
        // alone.
        string output = game.Beside("documents");
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "precious.txt"), "keep me");

        ContentTool.Result result = ContentTool.Run("build", game.Root, "--out", output);

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("is not a package data directory", result.Error);
        Assert.Equal(["precious.txt"], Directory.GetFileSystemEntries(output).Select(Path.GetFileName));
    }

    [Fact]
    public void ARebuildReplacesTheEarlierPackageWhole()
    {
        using FixtureGame game = FixtureGame.Standard();
        string output = game.Beside("out");
        ContentTool.Build(game.Root, output);
        // The path has to be resolved before the rebuild, while the first manifest is still there
        // to describe it.
        string oldTexts = new BuiltPackage(output).BundlePath("texts");

        game.With(Assets + "Texts/Notes.txt", "other notes");
        ContentTool.Build(game.Root, output);

        // The old path must be gone while the new package's path for the same bundle exists. Both
        // can hold only if changed content gives the bundle file another path.
        Assert.False(File.Exists(oldTexts));
        Assert.True(File.Exists(new BuiltPackage(output).BundlePath("texts")));
        Assert.Equal(["game", "out"], Directory.GetFileSystemEntries(game.Folder).Select(Path.GetFileName).Order());
    }
}
