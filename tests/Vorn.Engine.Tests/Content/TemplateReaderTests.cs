/*
 * Checks that TemplateReader turns JSON into a game object hierarchy that stays dormant until it
 * is cloned. The first test reads a full template and follows its values, its references inside
 * the hierarchy and its reference into a bundle, then clones it. The second feeds in small broken
 * documents and looks for the part of the message that tells what is wrong. Both create an
 * EngineHarness first and dispose it at the end.
 */
using System.Numerics;
using System.Text;
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornEngine.Tests;

public class TemplateReaderTests
{
    [Fact]
    public void TemplatesBuildDormantHierarchiesWithTheirFields()
    {
        using var h = new EngineHarness();
        // Must come before the read: the template's Data field points into this bundle, and a
        // reference to a bundle that isn't loaded is an error, as a case below shows.
        AssetBundle data = AssetBundle.LoadFromBytes(ContentFixtures.DataBundle(), "data");
        GameObject template = TemplateReader.Read("LoginView", Encoding.UTF8.GetBytes(ContentFixtures.LoginTemplate));

        // A template belongs to no scene, which is why its holder counts as inactive further down.
        Assert.Null(template.Scene);
        var holder = template.FindComponent<SampleHolder>()!;
        Assert.Equal((5, "hi", new Vector3(1, 0, 2), SampleMood.Angry), (holder.Number, holder.Label, holder.Offset, holder.Mood));
        Assert.Equal([0.5f, 1.5f], holder.Weights);
        Assert.True(holder.Secret);
        // References resolve to the objects of this hierarchy, and the asset reference to the
        // instance the bundle itself returns.
        Assert.Same(template.Transform.Find("Panel/Button")!.FindComponent<SampleHolder>(), holder.Partner);
        Assert.Same(template.Transform.Find("Panel")!.GameObject, holder.Target);
        Assert.Same(data.LoadAsset<SampleData>("Settings"), holder.Data);
        Assert.Equal(new Vector3(1, 2, 3), template.Transform.LocalPosition);
        Assert.False(holder.Partner!.Enabled);
        Assert.False(holder.Target!.ActiveSelf);
        Assert.False(holder.IsActiveAndEnabled);

        GameObject copy = EngineObject.Clone(template);
        // The clone is live at once, unlike its template.
        Assert.True(copy.FindComponent<SampleHolder>()!.IsActiveAndEnabled);
        // References inside the hierarchy are moved to the clone's own objects. If they still
        // pointed at the template, a change through the copy would reach the template.
        Assert.Same(copy.Transform.Find("Panel/Button")!.FindComponent<SampleHolder>(), copy.FindComponent<SampleHolder>()!.Partner);
    }

    /// <summary>
    /// The cases run from wrong content to text that isn't JSON. A repeated "name" key is malformed
    /// too, so neither value silently wins. Where a field is at fault, the message quotes the
    /// field, or the object it failed to find.
    /// </summary>
    [Theory]
    [InlineData("{ \"components\": [] }", "has no \"name\"")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"System.String\" } ] }", "does not have")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"VornEngine.SceneGraph.Transform\" } ] }", "lists a transform")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"VornEngine.Tests.SampleHolder\", \"fields\": { \"Nope\": 1 } } ] }", "no stored field \"Nope\"")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"VornEngine.Tests.SampleHolder\", \"fields\": { \"Number\": \"five\" } } ] }", "field \"Number\"")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"VornEngine.Tests.SampleHolder\", \"fields\": { \"Partner\": { \"ref\": \"Gone\" } } } ] }", "no object \"Gone\"")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"VornEngine.Tests.SampleHolder\", \"fields\": { \"Data\": { \"asset\": { \"bundle\": \"nowhere\", \"name\": \"X\" } } } } ] }", "not loaded")]
    [InlineData("{ \"name\": 5 }", "malformed")]
    [InlineData("{ \"name\": \"A\", \"name\": \"B\" }", "malformed")]
    [InlineData("{ \"name\": \"A\", \"components\": [ 7 ] }", "malformed")]
    [InlineData("{ \"name\": \"A\", \"active\": \"yes\" }", "malformed")]
    [InlineData("[1, 2]", "is not an object")]
    [InlineData("{ nope", "is not JSON")]
    public void BrokenTemplatesNameWhatIsWrong(string json, string message)
    {
        using var h = new EngineHarness();
        var error = Assert.Throws<BundleFormatException>(() => TemplateReader.Read("T", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(message, error.Message);
    }
}
