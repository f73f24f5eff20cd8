/*
 * Covers reading a whole manifest text into two tables: one of all entries by file name, and one
 * of the entries with a variant by signed name without the variant. Initialize adds to what is
 * already there, so manifests can be laid over each other, and only Clear empties the tables. Bad
 * lines are treated in two ways: a wrong size stops the read with an exception, while an
 * unacceptable name is logged and skipped.
 */
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public class AssetBundleFileManifestTests
{
    /// <summary>
    /// The 16 characters after the first 8 of each hash are the sign, here 1111aaaa1111aaaa, which
    /// the signed names expected below repeat.
    /// </summary>
    private const string LuaGame = "lua_game|0a1b2c3d1111aaaa1111aaaa00112233|10";
    private const string UiLogin = "ui_login|0a1b2c3d1111cccc1111cccc00112233|20";
    private const string English = "variants_ui_login.english|0a1b2c3d3333eeee3333eeee00112233|30";

    /// <summary>
    /// Writes the entries back as lines in the table's own order, so comparisons check the order as
    /// well as the content.
    /// </summary>
    private static List<string> Lines(AssetBundleFileManifest manifest) => [.. manifest.fileInfoDict.Values.Select(e => e.ToString())];

    [Theory]
    [InlineData(LuaGame + "\n" + UiLogin)]
    [InlineData(LuaGame + "\r\n" + UiLogin + "\r\n")]
    [InlineData("\n\n" + LuaGame + "\n \t\n" + UiLogin + "\n\n")]
    [InlineData("  " + LuaGame + "\t\r\n" + UiLogin + " ")]
    public void LineEndsBlankLinesAndSurroundingSpaceDoNotMatter(string text)
    {
        var manifest = new AssetBundleFileManifest(text);

        Assert.Equal([LuaGame, UiLogin], Lines(manifest));
    }

    [Fact]
    public void ALaterLineOfANameWinsAndKeepsTheFirstPosition()
    {
        const string newerLua = "lua_game|0a1b2c3d2222aaaa2222aaaa00112233|11";
        var manifest = new AssetBundleFileManifest(LuaGame + "\n" + UiLogin);

        // The second read replaces the entry in place: hash and size 11 are the new ones, yet
        // lua_game still comes before ui_login.
        manifest.Initialize(newerLua);

        Assert.Equal([newerLua, UiLogin], Lines(manifest));
        Assert.Equal(["lua_game-2222aaaa2222aaaa", "ui_login-1111cccc1111cccc"], manifest.GetAllSignedFileNameList());
    }

    [Fact]
    public void OnlyNamesWithAVariantEnterTheVariantTable()
    {
        var manifest = new AssetBundleFileManifest(LuaGame + "\n" + English);

        var entry = Assert.Single(manifest.variantFileInfoDict);
        Assert.Equal("variants_ui_login-3333eeee3333eeee", entry.Key);
        // Both tables must share one entry object, not hold equal copies.
        Assert.Same(manifest.fileInfoDict["variants_ui_login.english"], entry.Value);
    }

    [Fact]
    public void ListsFollowTheManifestOrderAndSkipUnknownNames()
    {
        var manifest = new AssetBundleFileManifest(LuaGame + "\n" + UiLogin + "\n" + English);

        // Given a list of names, the result follows that list: ui_login comes first although the
        // manifest starts with lua_game. The filter overloads below follow the manifest.
        Assert.Equal(["ui_login-1111cccc1111cccc", "lua_game-1111aaaa1111aaaa"],
            manifest.GetSignedFileNameList(["ui_logout", "ui_login", "lua_game", "lua_none"]));
        Assert.Equal(["lua_game-1111aaaa1111aaaa", "variants_ui_login-3333eeee3333eeee.english"],
            manifest.GetSignedFileNameList(name => !name.StartsWith("ui_", StringComparison.Ordinal)));
        Assert.Equal(["ui_login", "variants_ui_login.english"], manifest.GetFileNameList(name => name.Contains("ui_", StringComparison.Ordinal)));
    }

    [Fact]
    public void AMalformedLineStopsTheReadAndKeepsTheEntriesBeforeIt()
    {
        var manifest = new AssetBundleFileManifest();

        FormatException e = Assert.Throws<FormatException>(() =>
            manifest.Initialize(LuaGame + "\n\nui_login|0a1b2c3d1111cccc1111cccc00112233|big\n" + English));

        // Reading isn't undone on failure: the entry before the bad line stays, and the English
        // line after it is never reached.
        Assert.Equal([LuaGame], Lines(manifest));
        Assert.Empty(manifest.variantFileInfoDict);
        // Blank lines count, so the bad line is number 3. With no source name passed, the message
        // says "the manifest".
        Assert.StartsWith("line 3 of the manifest: ", e.Message);
        Assert.Contains("\"big\"", e.Message);
    }

    // A name that is not a plain file name would be joined to folders and URLs, and one holding
    // "-" would not come back from its signed name; the line is logged and left out, and the
    // lines after it are still read.
    [Theory]
    [InlineData("../lua_evil")]
    [InlineData("lua/evil")]
    [InlineData("lua\\evil")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("ui-login")]
    [InlineData("variants_ui-login.english")]
    public void ALineWhoseNameIsNotAPlainFileNameIsLoggedAndSkipped(string name)
    {
        using var h = new EngineHarness();
        h.WriteSettings("{\"enviromentName\":\"Release\"}");
        var manifest = new AssetBundleFileManifest();

        manifest.Initialize(LuaGame + "\n" + name + "|0a1b2c3d2222aaaa2222aaaa00112233|10\n" + UiLogin, "files.txt");

        Assert.Equal([LuaGame, UiLogin], Lines(manifest));
        string error = Assert.Single(h.Log, e => e.StartsWith("Error: ", StringComparison.Ordinal));
        // The second argument of Initialize only names the source in the message, so the log leads
        // to the right file and line.
        Assert.Contains("[AssetBundleFileManifest] Skipped line 2 of files.txt: the file name \"" + name + "\"", error);
    }

    [Fact]
    public void ClearEmptiesBothTables()
    {
        var manifest = new AssetBundleFileManifest(LuaGame + "\n" + English);

        manifest.Clear();

        Assert.Empty(manifest.fileInfoDict);
        Assert.Empty(manifest.variantFileInfoDict);
    }
}
