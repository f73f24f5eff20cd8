/*
 * Checks where a three-page horizontal pager comes to rest and which Lua callbacks it fires, in
 * what order. Each test method runs on a PagerScene of its own, since xUnit builds a new class
 * instance per test, and Dispose ends it. A test usually drags or calls Run, then Settle to let
 * the move finish, then reads TakeRecorded and ContentX. Pages are 1080 wide, so page n rests at a
 * content X of -1080 * n. The second class builds its pagers inside the tests, because it needs
 * other page counts or masking.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornFramework.Tests.UI;

namespace VornFramework.Tests;

/// <summary>The paging view and its script helper, driven by drags of the real event system and by scripts.</summary>
public sealed class ScrollSnapHelperTests : IDisposable
{
    private static readonly Vector2 Centre = new(540, 960);
    private readonly PagerScene _pager = new();

    public void Dispose() => _pager.Dispose();

    /// <summary>
    /// Lua numbers come back boxed as double, which is why the expected pages and counts are
    /// written as 1.0 or 3.0.
    /// </summary>
    private object? Run(string code) => _pager.Scene.Run(code);

    [Fact]
    public void AQuickSwipeMovesOnePageWithTheTransitionCallbacksAndSettlesOnThePage()
    {
        // 300 is less than half a page (540), so position alone would snap back to page 0; the
        // speed of the release is what turns the page.
        _pager.Scene.Drag(Centre, Centre + new Vector2(-300, 0), steps: 3);
        _pager.Settle();

        Assert.Equal("transition true|page 1|transition false", _pager.TakeRecorded());
        Assert.Equal(1.0, Run("return pager:GetCurrentPage()"));
        Assert.Equal(-1080, _pager.ContentX, 2);
        Assert.True(_pager.Helper.IsSettled());
    }

    [Fact]
    public void ASlowShortDragSnapsBackToThePageItLeft()
    {
        // Holding for 30 frames before the release takes the speed out of the drag. The 400 moved
        // is under 540, so page 0 is still nearest, and no page callback is expected.
        _pager.Scene.Drag(Centre, Centre + new Vector2(-400, 0), steps: 3, holdFrames: 30);
        _pager.Settle();

        Assert.Equal("transition true|transition false", _pager.TakeRecorded());
        Assert.Equal(0, _pager.ContentX, 2);
    }

    [Fact]
    public void ASlowLongDragSettlesOnTheNearestPage()
    {
        // Held still like the short drag, but 700 is past the halfway mark of 540, so the nearest
        // page is now 1.
        _pager.Scene.Drag(Centre, Centre + new Vector2(-700, 0), steps: 10, holdFrames: 30);
        _pager.Settle();

        Assert.Equal("transition true|page 1|transition false", _pager.TakeRecorded());
    }

    [Fact]
    public void ChangePageToTheCurrentPageCallsTheGivenFunctionAndForceChangePageAnimatesBackToIt()
    {
        // The function runs in place of a move: the pager stays settled and no transition callback
        // is recorded. TakeRecorded also empties the record, so the later expectations start
        // afresh.
        Run("pager:ChangePage(0, function() record('not changed') end)");
        Assert.Equal("not changed", _pager.TakeRecorded());
        Assert.True(_pager.Helper.IsSettled());

        // Forcing the current page does start an animation, so both transition callbacks fire, but
        // the page number is unchanged and no page callback comes between them.
        Run("pager:ForceChangePage(0)");
        Assert.False(_pager.Helper.IsSettled());
        _pager.Settle();
        Assert.Equal("transition true|transition false", _pager.TakeRecorded());

        Run("pager:ChangePage(2)");
        _pager.Settle();
        Assert.Equal("transition true|page 2|transition false", _pager.TakeRecorded());
        Assert.Equal(-2160, _pager.ContentX, 2);
    }

    [Fact]
    public void APageChangeRunsOnRealTimeAndAPagerSwitchedOffHoldsItsMove()
    {
        // The time scale is static and outlives this test, so the finally block must put it back
        // to 1 even when an assertion fails.
        VornEngine.App.GameTime.TimeScale = 0f;
        try
        {
            Run("pager:ChangePage(1)");
            _pager.Scene.Step(3);
            float partWay = _pager.ContentX;
            // Strictly between the two pages: the move has begun although scaled time stands
            // still, and three frames were too few to finish it.
            Assert.InRange(partWay, -1079, -1);

            _pager.Snap.GameObject.SetActive(false);
            _pager.Scene.Step(30);
            // Compared without tolerance, because an inactive pager must not move at all in these
            // 30 frames. Switching it on again resumes the same move, so the callbacks appear just
            // once.
            Assert.Equal(partWay, _pager.ContentX);

            _pager.Snap.GameObject.SetActive(true);
            _pager.Settle();
            Assert.Equal(-1080, _pager.ContentX, 2);
            Assert.Equal("transition true|page 1|transition false", _pager.TakeRecorded());
        }
        finally
        {
            VornEngine.App.GameTime.TimeScale = 1f;
        }
    }

    [Fact]
    public void PagesOutsideThePagerChangeNothing()
    {
        Run("pager:ChangePageDirectly(2)");
        Assert.Equal(-2160, _pager.ContentX, 2);

        // The last page is 2, so 3, -1 and 7 are out of range and NextScreen has nowhere to go
        // from here.
        Run("""
            pager:ChangePageDirectly(3)
            pager:ChangePage(-1, function() record('never') end)
            pager:ForceChangePage(7)
            pager:NextScreen()
            """);
        _pager.Settle();

        Assert.Equal(2.0, Run("return pager:GetCurrentPage()"));
        Assert.Equal(-2160, _pager.ContentX, 2);
        // The empty record covers the first jump too: ChangePageDirectly(2) moved the content
        // without a callback. It also shows that the function given to ChangePage(-1) did not run.
        Assert.Equal("", _pager.TakeRecorded());
    }

    /// <summary>
    /// The nearest page wins: -1700 / -1080 is about 1.57, which rounds to 2. Positions past either
    /// end are held to the end pages, so -9000 gives 2 and 500 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1080, 1)]
    [InlineData(-1700, 2)]
    [InlineData(-9000, 2)]
    [InlineData(500, 0)]
    public void PositionsAndPagesConvertBothWays(float x, int page)
    {
        Assert.Equal((double)page, Run($"return pager:GetPageForPosition({{ x = {x}, y = 0, z = 0 }})"));
        // The way back gives the page's resting position, not the x passed in: page 2 gives -2160
        // for both -1700 and -9000.
        Assert.Equal(-1080.0 * page, Run($"return pager:GetPositionForPage({page}).x"));
    }

    [Fact]
    public void MovingAnObjectThatIsNotAPageLogsTheErrorAndMovesNothing()
    {
        GameObject stranger = _pager.Scene.AddImage("stranger", new(0, 0, 1, 1));
        _pager.Scene.Global("stranger", stranger);
        int before = stranger.Transform.SiblingIndex;

        Run("pager:MoveChildToIndex(stranger, 0)");
        // Lua tables count from 1 while MoveChildToIndex counts from 0, so pages[3] is "settings"
        // and it goes to the front. This valid move shows that the rejected one left the pager
        // working.
        Run("local pages = pager:GetChildObjects() pager:MoveChildToIndex(pages[3], 0) pager:RefreshScrollSnap()");

        Assert.Contains(_pager.Scene.Errors, e => e.Contains(ScrollSnapHelper.NotAChildMessage));
        Assert.Equal(before, stranger.Transform.SiblingIndex);
        Assert.Equal(["settings", "news", "messages"], _pager.Snap.Pages.Select(p => p.Name));
    }

    [Fact]
    public void PagesAreAddedAtAnIndexAndRemovedAndTheCountFollows()
    {
        GameObject extra = _pager.Scene.AddImage("extra", new(0, 0, 1, 1));
        _pager.Scene.Global("extra", extra);

        Run("pager:AddChildAt(extra, 1, false)");
        Assert.Equal(["news", "extra", "messages", "settings"], _pager.Snap.Pages.Select(p => p.Name));
        // Index 1 places the new page one page width to the right of the first: 1 * 1080.
        Assert.Equal(1080, extra.MakeRectTransform().AnchoredPosition.X);

        // Index 2 is "messages" only because "extra" was put in before it. Index 9 has no page,
        // gives nil and leaves the count at 4 - 1 = 3.
        Assert.Equal("messages", Run("return pager:RemoveChild(2).name"));
        Assert.Null(Run("return pager:RemoveChild(9)"));
        Assert.Equal(3.0, Run("return pager:GetPageCount()"));
    }

    [Fact]
    public void ScriptsReadThePagingViewsStateAndSetItsTransition()
    {
        Run("snap = pager.gameObject:FindComponent(typeof(VornEngine.ScrollSnap)) snap.transitionSeconds = 0.1");

        Assert.Equal(0.1f, _pager.Snap.TransitionSeconds);
        Assert.Equal(3.0, Run("return snap.pageCount"));
        Assert.Equal(true, Run("return snap.isSettled"));
    }

    [Fact]
    public void AFailingPageCallbackIsLoggedAndThePagerStillSettles()
    {
        Run("pager:RegOnPageChanged(function() error('page script broke') end)");

        Run("pager:NextScreen()");
        _pager.Settle();

        Assert.Contains(_pager.Scene.Errors, e => e.Contains("page script broke"));
        Assert.Equal(-1080, _pager.ContentX, 2);
        // The closing transition callback must still arrive after the error. No page entry is
        // expected, since the function registered here records nothing.
        Assert.Equal("transition true|transition false", _pager.TakeRecorded());
    }
}

/// <summary>Pagers whose shape differs from the three-page one.</summary>
public sealed class ScrollSnapShapeTests
{
    [Fact]
    public void APagerWithoutPagesChangesNothing()
    {
        using var pager = new PagerScene(pages: 0);

        pager.Scene.Run("pager:NextScreen() pager:ChangePageDirectly(0) pager:ForceChangePage(0)");
        pager.Settle();

        Assert.Equal(0.0, pager.Scene.Run("return pager:GetPageCount()"));
        // With no pages the current page still reads 0, not -1, so a script has to check the page
        // count to tell an empty pager.
        Assert.Equal(0.0, pager.Scene.Run("return pager:GetCurrentPage()"));
        Assert.True(pager.Helper.IsSettled());
        Assert.Equal("", pager.TakeRecorded());
        Assert.Empty(pager.Scene.Errors);
    }

    [Fact]
    public void AMaskedPagerKeepsOnlyTheCurrentPageAndItsNeighboursActive()
    {
        using var pager = new PagerScene(pages: 4, masked: true);

        // On page 0 the only neighbour is page 1; on page 3, the last, it is page 2. Two of the
        // four pages are therefore active at either end.
        Assert.Equal([true, true, false, false], pager.Snap.Pages.Select(p => p.ActiveSelf));
        pager.Scene.Run("pager:ChangePage(3)");
        pager.Settle();

        Assert.Equal([false, false, true, true], pager.Snap.Pages.Select(p => p.ActiveSelf));
    }
}
