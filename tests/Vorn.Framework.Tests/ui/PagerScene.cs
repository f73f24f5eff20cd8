using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;
using VornFramework.Tests.Input;

namespace VornFramework.Tests.UI;

/// <summary>
/// A full-screen horizontal pager of three pages ("news", "messages", "settings") on the phone
/// profile, with its helper reachable from scripts as <c>pager</c>; page callbacks record
/// "transition true", "page i" and "transition false".
/// </summary>
internal sealed class PagerScene : IDisposable
{
    public PagerScene(int pages = 3, bool masked = false)
    {
        Scene = new InputScene();
        Scene.DefineRecorder();
        GameObject viewObject = Scene.AddImage("pager", new Rect(0, 0, 1080, 1920));
        if (masked)
        {
            viewObject.AddComponent<RectMask>();
        }
        View = viewObject.AddComponent<ScrollRect>();
        View.Vertical = false;
        View.Inertia = false;
        var content = new GameObject("pages");
        RectTransform contentRect = content.MakeRectTransform();
        contentRect.SetParent(viewObject.Transform, keepWorldPosition: false);
        View.Content = contentRect;
        string[] names = ["news", "messages", "settings", "extra"];
        for (int i = 0; i < pages; i++)
        {
            Scene.AddImage(names[i], new Rect(0, 0, 10, 10), contentRect);
        }
        Snap = viewObject.AddComponent<ScrollSnap>();
        Helper = viewObject.AddComponent<ScrollSnapHelper>();
        Scene.Global("pager", Helper);
        Scene.Run("""
            pager:RegOnTransitionChanged(function(started) record('transition', started) end)
            pager:RegOnPageChanged(function(page) record('page', page) end)
            """);
        Scene.Step();
    }

    public InputScene Scene { get; }

    public ScrollRect View { get; }

    public ScrollSnap Snap { get; }

    public ScrollSnapHelper Helper { get; }

    public float ContentX => View.Content!.AnchoredPosition.X;

    public string TakeRecorded()
    {
        string recorded = Scene.Recorded;
        Scene.Run("calls = {}");
        return recorded;
    }

    /// <summary>Steps until the pager has settled, a second at most.</summary>
    public void Settle()
    {
        for (int i = 0; i < 60 && !Snap.IsSettled; i++)
        {
            Scene.Step();
        }
        Scene.Step();
    }

    public void Dispose() => Scene.Dispose();
}
