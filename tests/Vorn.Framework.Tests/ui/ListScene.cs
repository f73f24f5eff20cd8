using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;
using VornFramework.Tests.Input;

namespace VornFramework.Tests.UI;

/// <summary>
/// A vertical virtual list on a 1080 × <c>viewHeight</c> scroll view of the phone profile, whose rows
/// come from a template 100 units high; scripts record every request and release as "req i" and "rel i".
/// </summary>
internal sealed class ListScene : IDisposable
{
    public ListScene(float viewHeight = 350, float rowHeight = 100)
    {
        Scene = new InputScene();
        Scene.DefineRecorder();
        GameObject viewObject = Scene.AddImage("view", new Rect(0, 200, 1080, viewHeight));
        viewObject.AddComponent<RectMask>();
        View = viewObject.AddComponent<ScrollRect>();
        View.Horizontal = false;
        View.Inertia = false;
        var contentObject = new GameObject("content");
        Content = contentObject.MakeRectTransform();
        Content.SetParent(viewObject.Transform, keepWorldPosition: false);
        Content.AnchorMin = new Vector2(0, 1);
        Content.AnchorMax = new Vector2(1, 1);
        Content.Pivot = new Vector2(0.5f, 1);
        Content.SizeDelta = new Vector2(0, 0);
        Group = contentObject.AddComponent<VerticalLayoutGroup>();
        Group.ChildForceExpandHeight = false;
        contentObject.AddComponent<SizeFitter>().VerticalFit = SizeFitter.FitMode.PreferredSize;
        View.Content = Content;
        Template = MakeTemplate("row", rowHeight);
        List = viewObject.AddComponent<VirtualList>();
        List.SetItemPrefabs([Template]);
        Scene.Global("list", List);
        Scene.Run("""
            list:RegOnInitializeItem(function(item) return { made = true } end)
            list:RegOnRequestItem(function(item) record('req', item.index) end)
            list:RegOnReleaseItem(function(item) record('rel', item.index) end)
            list:RegOnDestroyItem(function(item) record('destroy', item.index) end)
            """);
    }

    public InputScene Scene { get; }

    public ScrollRect View { get; }

    public RectTransform Content { get; }

    public VerticalLayoutGroup Group { get; }

    public GameObject Template { get; }

    public VirtualList List { get; }

    /// <summary>The requests and releases since the last call, joined with "|".</summary>
    public string TakeRecorded()
    {
        string recorded = Scene.Recorded;
        Scene.Run("calls = {}");
        return recorded;
    }

    /// <summary>The requested rows as "first-last", or "none".</summary>
    public string Rows
    {
        get
        {
            VirtualListItem[] items = List.GetRequestedItems();
            return items.Length == 0 ? "none" : $"{items[0].index}-{items[^1].index}";
        }
    }

    /// <summary>Scrolls so that the view starts <paramref name="offset"/> units into the content.</summary>
    public void ScrollTo(float offset)
    {
        float hidden = Content.SizeDelta.Y - View.GameObject.MakeRectTransform().Rect.Height;
        View.VerticalNormalizedPosition = 1 - (offset / hidden);
    }

    public static GameObject MakeTemplate(string name, float height)
    {
        GameObject template = GameObject.CreateTemplate(name);
        RectTransform rect = template.MakeRectTransform();
        rect.SizeDelta = new Vector2(1080, height);
        template.AddComponent<LayoutElement>().PreferredHeight = height;
        return template;
    }

    public void Step(int frames = 1) => Scene.Step(frames);

    public void Dispose() => Scene.Dispose();
}
