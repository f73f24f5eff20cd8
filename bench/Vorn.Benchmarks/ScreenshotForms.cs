/*
 * Compares what three ways of composing a screenshot cost the main thread, printing one median for
 * each. Run builds a striped scene, then measures an idle frame first, because the capture and
 * both deferred forms subtract it from their own frames. A single processor serves the capture and
 * then the composing forms, so the capture has to come before them. Time measures one action and
 * Median repeats a measurement.
 */
using System.Diagnostics;
using System.Numerics;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// Main-thread time of a phone screenshot (1080 × 2340) scaled to 540 wide with a 192 × 64 banner
/// stamped, in each form: at once, spread over frames, and on a background thread. For the frame
/// forms it is the time of the frames they run in beyond an idle frame's; the capture itself
/// (reading the finished frame back) is timed apart, as every form starts from one.
/// </summary>
internal static class ScreenshotForms
{
    public const string Switch = "--screenshot-forms";

    private const float Frame = 1f / 60f;
    /// <summary>
    /// Odd, so the sorted samples have a true middle: index 9 / 2 = 4, with four on either side.
    /// </summary>
    private const int Rounds = 9;

    public static void Run()
    {
        using var bench = new BenchEngine();
        new GameObject("loom").AddComponent<ThreadLoom>();
        Canvas canvas = new GameObject("Screen").AddComponent<Canvas>();
        for (int i = 0; i < 12; i++)
        {
            RenderBenchmarks.Child<Image>(canvas.Transform, $"stripe{i}", new Rect(i * 90, 0, 45, 2340)).Color = new Color(i / 12f, 0.3f, 1 - i / 12f);
        }
        bench.Engine.Step(Frame);
        var banner = new Texture(192, 64);
        var size = new Vector2(540, 1170);
        // 540 - 192 - 16 = 332, which leaves 16 pixels between the banner and the edge of the
        // scaled picture.
        var corner = new Vector2(540 - 192 - 16, 16);
        var processor = new ScreenshotProcessor();

        double idle = Median(() => Time(() => bench.Engine.Step(Frame)));
        double capture = Median(() =>
        {
            bool done = false;
            processor.CaptureScreenshot(new Rect(0, 0, 1080, 2340), null, _ => done = true);
            // Only the frame is timed, not the request. If the callback has not run by its end,
            // the sample becomes NaN, which sorts first, so the printed median turns NaN once five
            // of the nine fail.
            return Time(() => bench.Engine.Step(Frame)) - idle + (done ? 0 : double.NaN);
        });
        double direct = Median(() => Time(() => processor.ComposeAndScaleTexture(banner, corner, size)));
        double routine = Median(() =>
        {
            bool done = false;
            // The starting call counts in full, then each frame adds only its excess over idle: a
            // 1 ms call and two 6 ms frames against a 4 ms idle give 1 + 2 + 2 = 5 ms.
            double spent = Time(() => processor.ComposeAndScaleTextureWithCoroutine(banner, corner, size, _ => done = true));
            while (!done)
            {
                spent += Time(() => bench.Engine.Step(Frame)) - idle;
            }
            return spent;
        });
        double thread = Median(() =>
        {
            bool done = false;
            double spent = Time(() => processor.DealScreenshotInThread(banner, corner, size, _ => done = true));
            while (!done)
            {
                // The pause lets the background work advance and stays outside Time, so waiting is
                // not counted as main-thread cost.
                Thread.Sleep(1);
                spent += Time(() => bench.Engine.Step(Frame)) - idle;
            }
            return spent;
        });

        Console.WriteLine($"idle frame            {idle,8:F2} ms");
        Console.WriteLine($"capture (read-back)   {capture,8:F2} ms");
        Console.WriteLine($"scale + stamp, direct {direct,8:F2} ms on the main thread");
        Console.WriteLine($"  over frames         {routine,8:F2} ms on the main thread, in all");
        Console.WriteLine($"  on a thread         {thread,8:F2} ms on the main thread");
    }

    private static double Time(Action action)
    {
        long start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Median(Func<double> measure)
    {
        var samples = new double[Rounds];
        for (int i = 0; i < Rounds; i++)
        {
            samples[i] = measure();
        }
        Array.Sort(samples);
        return samples[Rounds / 2];
    }
}
