/*
 * Drives a HomeScreenHelper on a horizontal pager, by touch and by Lua calls, and checks the
 * visible pages, the selected tab, the direction and the highlight bar. The constructor builds the
 * view, content, pages, tabs and bar, wires them to the helper and steps two frames, so a test
 * starts on a laid-out first page. Shown and Selected read the state of pages and tabs afresh at
 * each use.
 */
using System.Numerics;
using Game;
using VornEngine.SceneGraph;
using VornEngine.UI.Controls;
using VornEngine.Values;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

/// <summary>A full-screen home pager of three pages with a tab row of three toggles and a tab highlight 200 units per page.</summary>
public sealed class HomeScreenHelperTests : IDisposable
{
    private static readonly Vector2 Centre = new(540, 960);
    private readonly InputScene _scene = new();
    private readonly ScrollRect _view;
    private readonly GameObject[] _pages;
    private readonly Toggle[] _tabs;
    private readonly RectTransform _bar;
    private readonly HomeScreenHelper _home;

    public HomeScreenHelperTests()
    {
        GameObject viewObject = _scene.AddImage("home", new Rect(0, 0, 1080, 1920));
        _view = viewObject.AddComponent<ScrollRect>();
        _view.Vertical = false;
        // Without inertia the content stays where the finger left it, so what moves it after the
        // release is the snap.
        _view.Inertia = false;
        var content = new GameObject("pages");
        RectTransform contentRect = content.MakeRectTransform();
        contentRect.SetParent(viewObject.Transform, keepWorldPosition: false);
        _view.Content = contentRect;
        _pages = [.. new[] { "battle", "shop", "guild" }.Select(n => _scene.AddImage(n, new Rect(0, 0, 10, 10), contentRect))];
        _tabs = [.. Enumerable.Range(0, 3).Select(i => _scene.AddImage("tab" + i, new Rect(i * 200, 0, 200, 100)).AddComponent<Toggle>())];
        _bar = (RectTransform)_scene.AddImage("bar", new Rect(0, 0, 200, 10)).Transform;
        _bar.AnchoredPosition = new Vector2(0, 50);
        viewObject.AddComponent<ScrollSnap>();
        _home = viewObject.AddComponent<HomeScreenHelper>();
        _home.Tabs.AddRange(_tabs);
        _home.TabBar = _bar;
        // Makes the helper reachable as "home" in the Lua code below. The width of 200 matches the
        // spacing of the tabs, so the bar at page n belongs at 200 * n.
        _scene.Global("home", _home);
        _scene.Run("home:SetNormalTabWidth(200)");
        _scene.Step(2);
    }

    public void Dispose() => _scene.Dispose();

    private bool[] Shown => [.. _pages.Select(p => p.ActiveSelf)];

    private bool[] Selected => [.. _tabs.Select(t => t.IsOn)];

    [Fact]
    public void OnlyTheFirstPageIsShownBeforeAnyMove()
    {
        Assert.Equal([true, false, false], Shown);
        Assert.Equal("LEFT", _scene.Run("return home.direction"));
    }

    [Fact]
    public void ADragShowsTheNeighbourItRevealsMovesTheHighlightAndTheSettledPageSelectsItsTab()
    {
        // The finger stays down through four moves of 160, 640 of the 1080 wide view, so the
        // asserts up to the release see the pager between two pages.
        _scene.Down(Centre);
        for (int i = 1; i <= 4; i++)
        {
            _scene.Move(Centre + new Vector2(-160 * i, 0));
        }

        Assert.Equal([true, true, false], Shown);
        Assert.Equal("RIGHT", _home.direction);
        // Three pages make two steps, so a normalized position of 0 to 1 covers 0 to 400 units;
        // 0.5 is page 1 and puts the bar at 200. Y must keep the 50 set in the constructor.
        Assert.Equal(_view.NormalizedPosition.X * 200 * 2, _bar.AnchoredPosition.X, 2);
        Assert.Equal(50, _bar.AnchoredPosition.Y);

        _scene.Up(Centre + new Vector2(-640, 0));
        // Steps until the snap has settled, but at most 60 frames, so a pager that never settles
        // fails the asserts instead of hanging.
        for (int i = 0; i < 60 && !_home.IsSettled(); i++)
        {
            _scene.Step();
        }
        // One more frame lets the helper act on the settled page before pages and tabs are read.
        _scene.Step();

        Assert.Equal(1, _home.GetCurrentPage());
        Assert.Equal([false, true, false], Shown);
        Assert.Equal([false, true, false], Selected);
        Assert.Equal(200, _bar.AnchoredPosition.X, 2);
    }

    [Fact]
    public void ChangingPageDirectlyShowsThatPageAloneAndTheDirectionFollowsTheScroll()
    {
        _scene.Run("home:ChangePageDirectly(2)");
        _scene.Step();

        Assert.Equal([false, false, true], Shown);
        Assert.Equal([false, false, true], Selected);
        // Compared without tolerance after a single frame: a direct change jumps to 2 * 200 and
        // does not scroll there.
        Assert.Equal(("RIGHT", 400f), (_home.direction, _bar.AnchoredPosition.X));

        _scene.Run("home:ChangePageDirectly(0)");
        _scene.Step();

        Assert.Equal([true, false, false], Shown);
        // Going from page 2 back to 0 turns the direction round, so it follows the last move and
        // not the page number.
        Assert.Equal(("LEFT", 0f), (_home.direction, _bar.AnchoredPosition.X));
    }
}
