/*
 * Checks how source paths in the standard fixture game turn into bundle names, asset names, asset
 * types and metadata. The tests read bundle descriptions and asset text from one shared build
 * through build.Package and compare them with fixed values. Changing a naming rule in the packer
 * therefore means changing the rows or JSON strings here as well.
 */
using System.Text.Json.Nodes;
using VornContent.Tests.Infrastructure;
using VornEngine.Content;

namespace VornContent.Tests;

public class NamingTests(StandardBuild build) : IClassFixture<StandardBuild>
{
    /// <summary>
    /// In the Lua rows the folder below Lua names the bundle and deeper folders join the asset
    /// name: Lua/VornBase/Core/Kindel.lua gives lua_vornbase and Core_Kindel.lua.bytes, while a
    /// script directly in Lua goes to lua_bindlua. In the UI row the folder Deep appears in neither
    /// name. A variant's language moves behind a dot at the end of the bundle name.
    /// </summary>
    [Theory]
    [InlineData("Lua/VornBase/Core/Kindel.lua", "lua_vornbase", "Core_Kindel.lua.bytes", "text")]
    [InlineData("Lua/Game/Login/LoginView.lua", "lua_game", "Login_LoginView.lua.bytes", "text")]
    [InlineData("Lua/Main.lua", "lua_bindlua", "Main.lua.bytes", "text")]
    [InlineData("Atlas/Common.png", "atlas_common", "Common", "atlas")]
    [InlineData("Textures/Icon.png", "textures", "Icon", "texture")]
    [InlineData("UI/Login/Panels/Deep/Back.png", "ui_login_panels", "Back", "texture")]
    [InlineData("Audio/Click.wav", "audio", "Click", "audio")]
    [InlineData("Music/Theme.ogg", "music", "Theme", "audio")]
    [InlineData("Fonts/Main.ttf", "fonts", "Main", "font")]
    [InlineData("Texts/Notes.txt", "texts", "Notes", "text")]
    [InlineData("Texts/Levels.json", "texts", "Levels", "text")]
    [InlineData("Data/Settings.data.json", "data", "Settings", "data")]
    [InlineData("UI/Login/LoginView.template.json", "ui_login", "LoginView", "template")]
    [InlineData("Variants/UI/English/Login/Title.txt", "variants_ui_login.english", "Title", "text")]
    [InlineData("Variants/UI/German/Login/Title.txt", "variants_ui_login.german", "Title", "text")]
    [InlineData("Remote/Spin/1/Board.json", "remote_spin_1", "Board", "text")]
    public void EachSourceLandsInTheBundleAndUnderTheNameTheRuntimeLooksFor(string source, string bundle, string asset, string type)
    {
        BundleDescription description = build.Package.Description(bundle);

        Assert.Equal(bundle, description.Name);
        // Fails both when no asset has the name and when two assets in the bundle share it.
        Assert.Equal(type, Assert.Single(description.Assets, a => a.Name == asset).Type);
        // Guards the row itself: the source must exist in the fixture, or the bundle and asset
        // checked above would say nothing about it. Lua sources lie directly under the game root,
        // the others under Assets/GameAssets.
        Assert.True(File.Exists(Path.Combine(build.GameRoot, source.StartsWith("Lua/") ? source : "Assets/GameAssets/" + source)));
    }

    [Fact]
    public void AtlasMetadataListsEverySpriteWithPivotAndBorder()
    {
        JsonObject meta = build.Package.Description("atlas_common").Assets.Single().Meta!;

        // Compares serialised text, so the order of sprites and properties and the way numbers are
        // written count too.
        Assert.Equal(
            """{"sprites":[{"name":"Button","rect":[0,0,8,8],"pivot":[0.5,0.5],"border":[2,2,2,2]},{"name":"Dot","rect":[8,0,8,8],"pivot":[0,1],"border":[0,0,0,0]}]}""",
            meta.ToJsonString());
    }

    [Fact]
    public void TemplateAssetPathsBecomeBundleReferencesAtAnyDepth()
    {
        JsonNode fields = JsonNode.Parse(build.Package.AssetText("ui_shop", "ShopView"))!["components"]![0]!["fields"]!;

        Assert.Equal("""{"bundle":"atlas_common","name":"Common","type":"atlas"}""", fields["Picture"]!["asset"]!.ToJsonString());
        // References inside a list are rewritten in place, and a variant asset keeps its full
        // bundle name, language included.
        Assert.Equal(
            """[{"asset":{"bundle":"textures","name":"Icon","type":"texture"}},{"asset":{"bundle":"variants_ui_login.english","name":"Title","type":"text"}}]""",
            fields["Pictures"]!.ToJsonString());
    }

    [Fact]
    public void DataFilesNameTheirClassInTheMetadataAndNotInTheData()
    {
        BundleAssetEntry entry = build.Package.Description("data").Assets.Single();

        // The class name travels beside the asset as metadata, so the data text below must come
        // out as the bare fields.
        Assert.Equal(typeof(FixtureData).FullName, entry.Meta!["class"]!.GetValue<string>());
        Assert.Equal("""{"count":3}""", JsonNode.Parse(build.Package.AssetText("data", "Settings"))!.ToJsonString());
    }
}
