/*
 * Checks which rows a virtual list keeps alive by recording its callbacks as "req", "rel" and
 * "destroy" entries. xUnit builds a new instance of the class for each test case, so each case has
 * its own ListScene. A typical test calls Rebuild, moves the view with ScrollTo, lets passes run
 * with Step, then compares the recorded entries, the range of live rows or the three spacer sizes.
 * TakeRecorded also empties the record, so tests call it after the first fill to see only what
 * scrolling causes.
 */
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornFramework.Tests.UI;

namespace VornFramework.Tests;

/// <summary>
/// The virtual list on a real scroll view and layout: which rows it requests and releases as the view
/// scrolls, the spacers that stand for the rest, reverse mode, pools, animated sizes and bad input.
/// Rows measure 100 in a view 350 high unless a test says otherwise.
/// </summary>
public sealed class VirtualListTests : IDisposable
{
    private readonly ListScene _list = new();

    public void Dispose() => _list.Dispose();

    private VirtualList List => _list.List;

    /// <summary>
    /// Sets the count and runs one pass, which is enough for the first fill. Tests about the counts
    /// alone call List.Rebuild directly and run no pass.
    /// </summary>
    private void Rebuild(int count)
    {
        List.Rebuild(count);
        _list.Step();
    }

    [Fact]
    public void TheFirstPassFillsTheViewAndAMarginOfTwoRowsAndStops()
    {
        Rebuild(10);
        _list.Step(3);

        // Rows 0 to 3 cover the 350 of the view and rows 4 and 5 are the margin. Six live rows
        // give 600, the other four leave 400 behind them, and the three extra passes request
        // nothing more.
        Assert.Equal("req 0|req 1|req 2|req 3|req 4|req 5", _list.TakeRecorded());
        Assert.Equal((0f, 600f, 400f), List.SpacerSizes);
        Assert.Equal(1000, _list.Content.SizeDelta.Y);
    }

    [Fact]
    public void ScrollingRequestsOneRowPerPassAndReleasesTheRowLeftBehind()
    {
        Rebuild(10);
        _list.TakeRecorded();

        _list.ScrollTo(350);
        _list.Step();
        // At offset 350 the view spans rows 3 to 6, so row 6 comes first. Row 0 is released
        // because the margin before the view reaches back only to row 1.
        Assert.Equal("req 6|rel 0", _list.TakeRecorded());
        _list.Step(4);

        Assert.Equal("req 7|req 8", _list.TakeRecorded());
        Assert.Equal("1-8", _list.Rows);
        // Row 0 stands in front, rows 1 to 8 are live and row 9 is behind: 100 + 800 + 100 is
        // still the full 1000.
        Assert.Equal((100f, 800f, 100f), List.SpacerSizes);
    }

    [Fact]
    public void AJumpToTheEndReleasesEveryRowAndFillsBackFromTheRowAtTheViewsStart()
    {
        Rebuild(10);
        _list.TakeRecorded();

        _list.ScrollTo(650);
        _list.Step();
        // Offset 650 falls inside row 6 (600 to 700), which was not live. The old rows are all
        // dropped, even 4 and 5 that belong to the new margin, and filling restarts from row 6.
        Assert.Equal("rel 0|rel 1|rel 2|rel 3|rel 4|rel 5|req 6", _list.TakeRecorded());
        Assert.Equal((600f, 100f, 300f), List.SpacerSizes);
        _list.Step(8);

        // From row 6 the fill first goes back two rows for the margin, then forward to the last
        // row, one row per pass.
        Assert.Equal("req 5|req 4|req 7|req 8|req 9", _list.TakeRecorded());
        Assert.Equal("4-9", _list.Rows);
    }

    [Fact]
    public void RowsThatAllFitAreRequestedInOnePassAndNeverReleased()
    {
        // Three rows take 300 of the 350, so there is nothing to scroll and the offset of 50
        // changes no row.
        Rebuild(3);
        _list.ScrollTo(50);
        _list.Step(5);

        Assert.Equal("req 0|req 1|req 2", _list.TakeRecorded());
        Assert.Equal((0f, 300f, 0f), List.SpacerSizes);
    }

    [Fact]
    public void ReverseModeStartsAtTheLastRowAndAnchorsTheEndOnlyWhileTheContentIsLonger()
    {
        List.allowReverseRequest = true;
        Rebuild(10);
        _list.Step(5);

        Assert.StartsWith("req 9|", _list.TakeRecorded());
        // A pivot of 0 holds the content by its bottom edge, and a normalized position of 0 is the
        // bottom of the scroll range.
        Assert.Equal(0, _list.Content.Pivot.Y);
        Assert.Equal(0, _list.View.VerticalNormalizedPosition, 3);

        List.Rebuild(2);
        _list.Step(3);
        // Two rows take 200 of 350, so the content is shorter than the view and is held by its top
        // edge again.
        Assert.Equal(1, _list.Content.Pivot.Y);
        Assert.Equal("0-1", _list.Rows);
    }

    /// <summary>
    /// Negative counts become 0 and a negative addition is ignored. The precision is twice the
    /// count but at least 1000: 5000 rows give 10000, while 10 rows would give 20 and so stay at
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 0, 1000)]
    [InlineData(5000, 0, 5000, 10000)]
    [InlineData(10, 100_000, 100_010, 200_020)]
    [InlineData(10, -4, 10, 1000)]
    [InlineData(VirtualList.MaxItemCount - 1, 5, VirtualList.MaxItemCount, 2 * VirtualList.MaxItemCount)]
    public void CountsAreClampedAndTheScrollPrecisionKeepsTwoStepsPerRow(int rebuild, int added, int count, int precision)
    {
        List.Rebuild(rebuild);
        List.AddItems(added);

        Assert.Equal((count, precision), (List.itemCount, List.ScrollPrecision));
        // The message is expected exactly when the unclamped total passes the maximum; raising a
        // negative count to 0 does not produce it.
        Assert.Equal(rebuild + (long)Math.Max(0, added) > VirtualList.MaxItemCount, _list.Scene.Harness.Log.Any(e => e.Contains("at most")));
    }

    [Fact]
    public void AddedRowsAfterALongListStillScrollRowByRow()
    {
        Rebuild(10);
        List.AddItems(100_000);
        _list.Step();

        _list.ScrollTo(100 * 50_000);
        _list.Step(10);

        VirtualListItem[] rows = List.GetRequestedItems();
        // Row 50,000 starts at the scrolled offset and the margin reaches back to 49,998, so the
        // range leaves a little room on both sides.
        Assert.InRange(rows[0].index, 49_997, 50_000);
        Assert.Equal(100_010, List.itemCount);
        // Each row measures 100, so the live part must remain a whole number of rows even this far
        // down the list.
        Assert.Equal(0, List.SpacerSizes.List % 100);
    }

    [Fact]
    public void AddItemsBeforeInitializationOnlyRaisesTheCount()
    {
        List.AddItems(4);

        Assert.Equal(4, List.itemCount);
        Assert.False(List.IsInitialized);
        // No children under the content shows that nothing was instantiated there yet.
        Assert.Empty(_list.Content.Transform.Children);
    }

    [Theory]
    [InlineData("RegOnInitializeItem", "Must call RegOnInitializeItem.")]
    [InlineData("RegOnRequestItem", "Must call RegOnRequestItem.")]
    [InlineData("RegOnDestroyItem", "Must call RegOnDestroyItem.")]
    public void AMissingRequiredCallbackStopsInitializationWithItsMessageUntilItIsRegistered(string missing, string message)
    {
        ListScene scene = _list;
        // Registering nil takes away the callback that the scene had already set up.
        scene.Scene.Run($"list:{missing}(nil)");
        scene.List.Rebuild(5);
        scene.Step(2);

        // Two passes run but the message must appear once, so a failed initialization is not tried
        // again on each pass.
        Assert.Single(scene.Scene.Errors, e => e.Contains(message));
        Assert.True(scene.List.HasError);
        Assert.Equal("none", scene.Rows);

        // Registering the callback is followed by an explicit initialization. The count of 5 from
        // the failed rebuild is kept, which is why rows 0 to 4 appear. The empty table serves as a
        // result for whichever callback is being restored.
        scene.Scene.Run($"list:{missing}(function() return {{}} end) list:InitializeManually()");
        scene.Step();
        Assert.False(scene.List.HasError);
        Assert.Equal("0-4", scene.Rows);
    }

    [Fact]
    public void ATemplateIndexCallbackIsIgnoredWithOneTemplateAndRequiredWithTwo()
    {
        // Registered while there is still one template, so the callback is dropped; adding a
        // second template afterwards does not bring it back. The templates have to be set before
        // the registration.
        _list.Scene.Run("list:RegGetItemPrefabIndex(function(i) return i % 2 end)");
        List.SetItemPrefabs([_list.Template, ListScene.MakeTemplate("tall", 200)]);
        Rebuild(4);
        Assert.Contains(_list.Scene.Errors, e => e.Contains("Must call RegGetItemPrefabIndex."));

        _list.Scene.Run("list:RegGetItemPrefabIndex(function(i) return i % 2 end) list:InitializeManually()");
        _list.Step(5);

        Assert.Equal([0, 1, 0, 1], List.GetRequestedItems().Select(i => i.prefabIndex));
        // Odd rows use the 200 high template. Rows 0 to 2 already cover 400 and row 3 falls in the
        // margin, so all four are live.
        Assert.Equal([100f, 200f, 100f, 200f], List.GetRequestedItems().Select(i => i.size));
    }

    [Fact]
    public void ATemplateIndexOutsideTheArrayIsLoggedAndTheRowIsNotShown()
    {
        List.SetItemPrefabs([_list.Template, ListScene.MakeTemplate("tall", 200)]);
        _list.Scene.Run("list:RegGetItemPrefabIndex(function(i) if i == 1 then return 7 end return 0 end)");
        Rebuild(5);
        _list.Step(3);

        // Filling stops at row 1, whose template index fails, and the later rows are not tried
        // either.
        Assert.Equal("0-0", _list.Rows);
        Assert.Contains(_list.Scene.Errors, e => e.Contains("no template at index 7"));
        // The rows that never appeared still count 100 each, so the three spacers sum to 5 × 100.
        Assert.Equal(500f, List.SpacerSizes.Front + List.SpacerSizes.List + List.SpacerSizes.Behind);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    public void AMissingOrEmptyTemplateArrayIsRefused(int? length)
    {
        List.SetItemPrefabs(length is null ? null : new GameObject?[length.Value]);

        Assert.Contains(_list.Scene.Errors, e => e.Contains("ItemPrefabs cannot be null."));
        // A refused array leaves the earlier template in place.
        Assert.Same(_list.Template, List.GetItemPrefabs().Single());
    }

    [Fact]
    public void TemplatesCannotChangeAfterInitialization()
    {
        Rebuild(3);

        List.SetItemPrefabs([ListScene.MakeTemplate("other", 50)]);

        Assert.Contains(_list.Scene.Errors, e => e.Contains("Call SetItemPrefabs is not allowed After Initialize."));
        Assert.Same(_list.Template, List.GetItemPrefabs().Single());
    }

    [Fact]
    public void AnAnimatedRowIsMeasuredEveryPassWhileListedAndOnceWhenNotified()
    {
        Rebuild(10);
        List.NotifyItemSizeChanging(2, true);
        // Listing a row twice counts once, because a single call with false below must end the
        // measuring. Index 99 is beyond the ten rows and has no effect.
        List.NotifyItemSizeChanging(2, true);
        List.NotifyItemSizeChanging(99, true);
        LayoutElement row = List.GetItemByIndex(2)!.FindComponent<LayoutElement>()!;

        row.PreferredHeight = 150;
        _list.Step();
        // Five live rows of 100 plus the changed one: 500 + 150, and 500 + 180 after the next
        // change.
        Assert.Equal(650f, List.SpacerSizes.List);
        row.PreferredHeight = 180;
        _list.Step();
        Assert.Equal(680f, List.SpacerSizes.List);

        List.NotifyItemSizeChanging(2, false);
        row.PreferredHeight = 120;
        _list.Step();
        // The row is no longer listed, so a pass keeps the last measured 180 although the element
        // now asks for 120.
        Assert.Equal(680f, List.SpacerSizes.List);
        List.NotifyItemSizeChanged(2);
        // The notification measures at once, with no pass in between: 500 + 120.
        Assert.Equal(620f, List.SpacerSizes.List);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-40f)]
    public void ARowThatMeasuresAsNoNumberCountsAsItsRectAndTheSumsStayFinite(float height)
    {
        Rebuild(10);
        List.NotifyItemSizeChanging(1, true);
        List.GetItemByIndex(1)!.FindComponent<LayoutElement>()!.PreferredHeight = height;
        _list.Step(2);

        float size = List.GetItemByIndex(1)!.size;
        Assert.InRange(size, 0, 100);
        (float front, float inner, float behind) = List.SpacerSizes;
        // The nine other rows still count 100 each, so a NaN or infinite height that reached the
        // sums would show here.
        Assert.Equal(900f + size, front + inner + behind);
        string rows = _list.Rows;
        // A scroll position that is not a number must leave the live rows as they were.
        _list.View.VerticalNormalizedPosition = float.NaN;
        _list.Step(2);
        Assert.Equal(rows, _list.Rows);
    }

    [Fact]
    public void ARowWithoutALayoutElementMeasuresAsItsRectAlongTheAxisPlusTheSpacing()
    {
        GameObject bare = GameObject.CreateTemplate("bare");
        bare.MakeRectTransform().SizeDelta = new(1080, 70);
        _list.Group.Spacing = 5;
        List.SetItemPrefabs([bare]);
        Rebuild(3);

        // The list is vertical, so the height of 70 counts and the width of 1080 does not; the
        // spacing of 5 is added to each row.
        Assert.Equal([75f, 75f, 75f], List.GetRequestedItems().Select(i => i.size));
        // The spacing is now part of each row's size, so the layout group's own value goes to 0
        // and is not counted twice.
        Assert.Equal(0, _list.Group.Spacing);
    }

    [Fact]
    public void ScrollingALongListReusesPooledInstancesAndDestructionReachesEveryInstance()
    {
        Rebuild(1000);
        int mostLive = 0;
        // Steps of 40 are shorter than a row, so the view moves through the list without the jump
        // that releases everything.
        for (int offset = 0; offset <= 30_000; offset += 40)
        {
            _list.ScrollTo(offset);
            _list.Step();
            mostLive = Math.Max(mostLive, List.GetRequestedItems().Length);
        }
        int made = List.InstantiatedCount;
        // A pass requests the new row before it releases the old one, so one instance more than
        // the live count after a pass may be needed.
        Assert.InRange(made, mostLive, mostLive + 1);

        _list.TakeRecorded();
        EngineObject.DestroyNow(List.GameObject);
        // Both live rows and pooled ones must get the destroy callback, hence the comparison with
        // every instance made.
        Assert.Equal(made, _list.TakeRecorded().Split('|').Count(c => c.StartsWith("destroy")));
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndStopsThePassesUntilARebuild()
    {
        _list.Scene.Run("list:RegOnRequestItem(function(item) if item.index == 7 then error('row script broke') end end)");
        Rebuild(10);
        _list.ScrollTo(350);
        _list.Step(5);

        Assert.Contains(_list.Scene.Errors, e => e.Contains("row script broke"));
        Assert.True(List.HasError);
        // Row 7 stays live although its callback failed, but row 8, which the margin would bring
        // next, is never requested.
        Assert.Equal("1-7", _list.Rows);

        _list.Scene.Run("list:RegOnRequestItem(function() end)");
        Rebuild(10);
        Assert.False(List.HasError);
        Assert.Equal("0-5", _list.Rows);
    }

    [Fact]
    public void ItemsKeepTheScriptTableTheirInitializeCallbackReturned()
    {
        Rebuild(2);

        VirtualListItem item = List.GetItemByIndex(1)!;
        // The scene's initialize callback returns a table with a "made" entry, and the item must
        // hand back that table.
        Assert.True((bool)item.luaTarget!["made"]!);
        Assert.Null(List.GetItemByIndex(2));
        Assert.Null(List.GetItemByIndex(-1));
    }
}
