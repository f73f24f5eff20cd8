using System.Text;
using VornEngine;
using VornEngine.Content;

namespace VornFramework.Tests;

public class ObjectHolderTests
{
    [Fact]
    public void HoldersHandTheirLiveNamedObjectsToScriptsAndDisableThemselves()
    {
        using var h = new EngineHarness();
        const string json = """
            { "name": "View", "components": [
                { "type": "VornFramework.GameObjectHolder", "fields": {
                    "_keys": ["Logo", "Gone", "Logo2", "Logo"],
                    "_objects": [ { "ref": "Logo" }, null, { "ref": "" }, { "ref": "" } ] } } ],
              "children": [ { "name": "Logo" } ] }
            """;
        GameObject view = EngineObject.Clone(TemplateReader.Read("View", Encoding.UTF8.GetBytes(json)));
        var holder = view.GetComponent<GameObjectHolder>()!;

        Assert.False(holder.Enabled);
        Dictionary<string, GameObject> dict = holder.GetAssetDict();
        Assert.Equal(["Logo", "Logo2"], dict.Keys.Order());
        Assert.Same(view, dict["Logo"]);
        Assert.Equal($"Logo={view.Transform.Find("Logo")!.GameObject.InstanceId}|Gone=null|Logo2={view.InstanceId}|Logo={view.InstanceId}|", holder.ToString());
    }
}
