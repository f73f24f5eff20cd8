/*
 * Checks that holder components, filled from template JSON, give their named objects to C# as a
 * dictionary and to Lua as table fields. Each test reads a template, clones it and looks at the
 * holder on the clone. Keys and objects are parallel lists, paired by position.
 */
using System.Numerics;
using System.Text;
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework.Tests;

public class ObjectHolderTests
{
    [Fact]
    public void HoldersHandTheirLiveNamedObjectsToScriptsAndDisableThemselves()
    {
        using var h = new EngineHarness();
        // The data covers the awkward cases together: a key whose object is null, and the key Logo
        // listed twice with different objects.
        const string json = """
            { "name": "View", "components": [
                { "type": "VornFramework.GameObjectHolder", "fields": {
                    "_keys": ["Logo", "Gone", "Logo2", "Logo"],
                    "_objects": [ { "ref": "Logo" }, null, { "ref": "" }, { "ref": "" } ] } } ],
              "children": [ { "name": "Logo" } ] }
            """;
        GameObject view = EngineObject.Clone(TemplateReader.Read("View", Encoding.UTF8.GetBytes(json)));
        var holder = view.FindComponent<GameObjectHolder>()!;

        Assert.False(holder.Enabled);
        Dictionary<string, GameObject> dict = holder.GetAssetDict();
        // Gone is left out because its object is null. For the repeated key the later entry wins,
        // so Logo gives the view itself and not the child of that name.
        Assert.Equal(["Logo", "Logo2"], dict.Keys.Order());
        Assert.Same(view, dict["Logo"]);
        // Unlike the dictionary, the text lists all four entries in order, with the null one and
        // both Logo entries.
        Assert.Equal($"Logo={view.Transform.Find("Logo")!.GameObject.InstanceId}|Gone=null|Logo2={view.InstanceId}|Logo={view.InstanceId}|", holder.ToString());
    }

    // Scripts get the held objects in their own table, an atlas as a table of its sprites by names
    // they can write as fields; missing objects are left out and the table handle is let go.
    [Fact]
    public void CopyToLuaTableFillsTheScriptsTableWithObjectsAndAtlasSprites()
    {
        using var h = new EngineHarness();
        var image = new Texture(4, 2);
        // The 4x2 image is split into two 2x2 sprites. The second name holds characters that
        // cannot stand in a Lua field name.
        SpriteAtlas atlas = SpriteAtlas.FromBytes("Common", image.EncodeToPNG(),
        [
            new SpriteAtlasEntry("Star", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), Vector4.Zero),
            new SpriteAtlasEntry("Button-Big(Clone)", new Rect(2, 0, 2, 2), new Vector2(0.5f, 0.5f), Vector4.Zero),
        ]);
        const string json = """
            { "name": "View", "components": [
                { "type": "VornFramework.AssetHolder", "fields": {
                    "_keys": ["Art", "Picture", "Gone"],
                    "_objects": [ { "asset": { "bundle": "b", "name": "Common" } }, { "asset": { "bundle": "b", "name": "Picture" } }, null ] } } ] }
            """;
        // The resolver looks only at the name: Common gives the atlas and anything else the plain
        // image.
        GameObject view = EngineObject.Clone(TemplateReader.Read("View", Encoding.UTF8.GetBytes(json),
            (bundle, name, type) => name == "Common" ? atlas : image));
        // The state is closed in the finally block and not by a using, so the probe handle, scoped
        // to the try block, is released while the state is still open.
        var lua = new LuaState();
        try
        {
            var binder = new LuaBinder(lua);
            binder.Register(LuaRegistrations.Classes);
            lua.DoString("""
                function probe(holder)
                    local t = {}
                    holder:CopyToLuaTable(t)
                    return tostring(t.Art.Star.name) .. "|" .. tostring(t.Art.Button_Big.name) .. "|"
                        .. tostring(t.Picture.width) .. "|" .. tostring(t.Gone)
                end
                """);
            using LuaFunction probe = binder.GetFunction("probe")!;

            // Button-Big(Clone) is reached as Button_Big, with the suffix dropped and the hyphen
            // replaced, while the sprite's own name stays unchanged. The 4 is the image's width,
            // and Gone reads as nil.
            Assert.Equal("Star|Button-Big(Clone)|4|nil", probe.Invoke<AssetHolder, string>(view.FindComponent<AssetHolder>()!));
        }
        finally
        {
            lua.Close();
        }
    }
}
