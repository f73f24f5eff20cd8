/*
 * Checks looking up objects by name or by slash-separated path, across the scene and below a given
 * transform. Each test builds a small hierarchy and compares the object found, either by its path
 * or by reference.
 */
using VornEngine.SceneGraph;

namespace VornEngine.Tests.SceneGraph;

public class SceneSearchTests
{
    /// <summary>
    /// A bare name matches at any depth, while a leading slash ties the search to root objects:
    /// "/Canvas" is found, "/Board" is not. "Hidden" is inactive itself and "Inside" through its
    /// parent, so neither is found.
    /// </summary>
    [Theory]
    [InlineData("Title", "Canvas/Board/Title")]
    [InlineData("Board", "Canvas/Board")]
    [InlineData("Canvas/Board/Title", "Canvas/Board/Title")]
    [InlineData("/Canvas", "Canvas")]
    [InlineData("Kept", "Kept")]
    [InlineData("Hidden", null)]
    [InlineData("Inside", null)]
    [InlineData("/Board", null)]
    [InlineData("Canvas/Nowhere", null)]
    [InlineData("", null)]
    public void FindsActiveObjectsByNameOrPath(string name, string? expectedPath)
    {
        using var h = new EngineHarness();
        var canvas = new GameObject("Canvas");
        var board = new GameObject("Board");
        board.Transform.SetParent(canvas.Transform);
        new GameObject("Title").Transform.SetParent(board.Transform);
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(canvas.Transform);
        hidden.SetActive(false);
        var inside = new GameObject("Inside");
        inside.Transform.SetParent(hidden.Transform);
        EngineObject.KeepAcrossScenes(new GameObject("Kept"));

        GameObject? found = SceneSearch.Find(name);

        Assert.Equal(expectedPath, found is null ? null : Path(found));
    }

    [Fact]
    public void TheFirstMatchInHierarchyOrderWinsAndChildrenSearchStaysBelowItsRoot()
    {
        using var h = new EngineHarness();
        var left = new GameObject("Left");
        var first = new GameObject("Row");
        first.Transform.SetParent(left.Transform);
        var right = new GameObject("Right");
        var second = new GameObject("Row");
        second.Transform.SetParent(right.Transform);

        Assert.Same(first, SceneSearch.Find("Row"));
        Assert.Same(second, SceneSearch.FindInChildren(right.Transform, "Row"));
        // "Left" exists in the scene but not below Right, so the search must not climb out of its
        // root.
        Assert.Null(SceneSearch.FindInChildren(right.Transform, "Left"));
    }

    /// <summary>
    /// PathFrom leaves out the root's own name, so it is put in front, as in "Canvas" + "/" +
    /// "Board/Title". A root object is just its name.
    /// </summary>
    private static string Path(GameObject gameObject)
    {
        Transform root = gameObject.Transform.Root;
        return ReferenceEquals(root, gameObject.Transform) ? root.GameObject.Name : root.GameObject.Name + "/" + gameObject.Transform.PathFrom(root);
    }
}
