using System.Diagnostics;
using System.Numerics;
using VornEngine.Device;
using VornEngine.Gestures;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// A console check of the input and list figures: a vertical virtual list of 1,000 and of 100,000 rows
/// scrolled continuously over the same distance (frame cost, bytes allocated on frames that gave no
/// row to an instance, instances made against the rows live at once), a jump to row 90,000, and the
/// bytes the gesture engine allocates per event. Frames are whole headless engine frames; the same
/// scene scrolled with the list switched off is the reference that shows the list's own share.
/// </summary>
internal static class InputFigures
{
    internal const string Switch = "--input-figures";

    private const float Frame = 1f / 60f;
    private const float RowHeight = 100;
    private const int Frames = 3000;
    private const float Speed = 23;

    internal static void Run()
    {
        Console.WriteLine($"Virtual list, rows of {RowHeight} in a 1080 x 1600 view, {Frames} frames scrolling {Speed} units a frame:");
        // The first run only warms the code up (its jump included, whose long scan the compiler would
        // otherwise replace mid-loop on the measured frame), so that no measured figure pays for the compiler.
        MeasureList(100_000, listOn: true, report: false);
        MeasureList(1_000, listOn: true, report: false);
        foreach (int rows in new[] { 1_000, 100_000 })
        {
            MeasureList(rows, listOn: true, report: true);
        }
        MeasureList(1_000, listOn: false, report: true);
        MeasureGestures();
    }

    private static void MeasureList(int rows, bool listOn, bool report)
    {
        using var bench = new BenchEngine(device: DeviceProfile.Find("android-short"));
        (VirtualList list, ScrollRect view, RectTransform content, LuaManager lua) = Build();
        lua.State!.DoString("""
            requests = 0
            list:RegOnInitializeItem(function(item) return {} end)
            list:RegOnRequestItem(function(item) requests = requests + 1 end)
            list:RegOnDestroyItem(function(item) end)
            """);
        list.Rebuild(rows);
        list.Enabled = listOn;
        for (int i = 0; i < 30; i++)
        {
            bench.Engine.Step(Frame);
        }
        float hidden = content.SizeDelta.Y - 1600;
        int mostLive = 0;
        long quietBytes = 0;
        int quietFrames = 0;
        long[] frameTicks = new long[Frames];
        for (int frame = 0; frame < Frames; frame++)
        {
            view.VerticalNormalizedPosition = 1 - (MathF.Min(hidden, frame * Speed) / hidden);
            int requestsBefore = list.RequestCount;
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            bench.Engine.Step(Frame);
            frameTicks[frame] = Stopwatch.GetTimestamp() - start;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            if (list.RequestCount == requestsBefore && frame > 100)
            {
                quietBytes += bytes;
                quietFrames++;
            }
            mostLive = listOn ? Math.Max(mostLive, LiveRows(list)) : 0;
        }
        // The median frame: the machine's other work lands on a few frames and would swamp a mean.
        Array.Sort(frameTicks);
        double perFrame = Stopwatch.GetElapsedTime(0, frameTicks[Frames / 2]).TotalMicroseconds;
        if (!listOn)
        {
            if (report)
            {
                Console.WriteLine($"  reference (list off): {perFrame,8:F1} us a frame (median)");
            }
            return;
        }
        if (report)
        {
            Console.WriteLine($"  {rows,7:N0} rows: {perFrame,8:F1} us a frame (median); {quietBytes} B over {quietFrames} frames without a new row; " +
                $"{list.InstantiatedCount} instances made, {mostLive} rows live at most");
        }

        // The jump: one frame releases every row and finds the row at the view's start; the frames after it fill the view.
        view.VerticalNormalizedPosition = 1 - (MathF.Min(hidden, 90_000 * RowHeight) / hidden);
        long jumpBytes = GC.GetAllocatedBytesForCurrentThread();
        long jumpStart = Stopwatch.GetTimestamp();
        bench.Engine.Step(Frame);
        double jump = Stopwatch.GetElapsedTime(jumpStart).TotalMicroseconds;
        jumpBytes = GC.GetAllocatedBytesForCurrentThread() - jumpBytes;
        int fill = 0;
        for (int before = -1; fill < 60 && before != list.RequestCount; fill++)
        {
            before = list.RequestCount;
            bench.Engine.Step(Frame);
        }
        VirtualListItem[] items = list.GetRequestedItems();
        string shown = items.Length == 0 ? "none" : $"{items[0].index}-{items[^1].index}";
        if (report)
        {
            Console.WriteLine($"           jump to row 90,000: {jump,8:F1} us for the frame ({jumpBytes} B); rows {shown} after {fill} more frames");
        }
    }

    private static int LiveRows(VirtualList list)
    {
        int live = 0;
        Transform inner = list.scrollRect!.Content!.Transform.GetChild(1);
        for (int i = 0; i < inner.ChildCount; i++)
        {
            if (inner.GetChild(i).GameObject.ActiveSelf)
            {
                live++;
            }
        }
        return live;
    }

    private static (VirtualList, ScrollRect, RectTransform, LuaManager) Build()
    {
        LuaManager lua = new GameObject("framework").AddComponent<LuaManager>();
        Canvas canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var viewObject = new GameObject("view");
        RectTransform viewRect = viewObject.MakeRectTransform();
        viewRect.SetParent(canvas.Transform, keepWorldPosition: false);
        viewRect.AnchorMin = viewRect.AnchorMax = viewRect.Pivot = Vector2.Zero;
        viewRect.SizeDelta = new Vector2(1080, 1600);
        viewObject.AddComponent<Image>();
        viewObject.AddComponent<RectMask>();
        ScrollRect view = viewObject.AddComponent<ScrollRect>();
        view.Horizontal = false;
        view.Inertia = false;
        var contentObject = new GameObject("content");
        RectTransform content = contentObject.MakeRectTransform();
        content.SetParent(viewRect, keepWorldPosition: false);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        contentObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        contentObject.AddComponent<SizeFitter>().VerticalFit = SizeFitter.FitMode.PreferredSize;
        view.Content = content;
        GameObject template = GameObject.CreateTemplate("row");
        template.MakeRectTransform().SizeDelta = new Vector2(1080, RowHeight);
        template.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        template.AddComponent<Image>();
        VirtualList list = viewObject.AddComponent<VirtualList>();
        list.SetItemPrefabs([template]);
        using VornEngine.Lua.LuaTable globals = lua.Binder!.GetTable("_G")!;
        globals.Set("list", list);
        return (list, view, content, lua);
    }

    private static void MeasureGestures()
    {
        var input = new HeadlessInputSource();
        using var bench = new BenchEngine(device: DeviceProfile.Find("android-short"), input: input);
        TouchGestures gestures = bench.Engine.Gestures;
        long events = 0;
        GestureHandler count = (in Gesture g) => events++;
        foreach (GestureKind kind in Enum.GetValues<GestureKind>())
        {
            gestures.Subscribe(kind, count);
            gestures.Subscribe(kind, count);
        }
        // Taps and two-finger pinches, fed straight into the input stage; the scripted source's own queue is not counted.
        const int Rounds = 2000;
        long bytes = 0;
        for (int round = 0; round < Rounds; round++)
        {
            input.PointerDown(0, new Vector2(100, 100)).PointerDown(1, new Vector2(300, 100));
            bench.Engine.Step(Frame);
            input.PointerMove(1, new Vector2(300 + (round % 50), 100));
            long before = GC.GetAllocatedBytesForCurrentThread();
            bench.Engine.Step(Frame);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            input.PointerUp(0, new Vector2(100, 100)).PointerUp(1, new Vector2(300, 100));
            bench.Engine.Step(Frame);
        }
        Console.WriteLine($"Gesture engine: {events:N0} handler calls; {bytes} B allocated over {Rounds} pinch frames (two handlers per kind)");
    }
}
