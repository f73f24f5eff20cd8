/*
 * Measures each combination of four burst sizes and two frame modes with its own in-process demo
 * server, engine and client. A run connects, logs in, lets traffic settle, then counts pushes for
 * a fixed time while the frame loop drives the engine. The receive callback and the measuring
 * method share captured locals, and a counting flag decides which pushes enter the figures. The
 * sent rate is inferred from sequence numbers, while the delivered rate comes from a counter.
 */
using System.Diagnostics;
using Google.Protobuf;
using Vorn.Demo.Protocol;
using VornDemoServer;
using VornEngine;
using VornEngine.SceneGraph;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// The stream client over loopback TCP, AES on, fed by the demo server's push loop at rising rates:
/// how many pushes per second reach the main thread's delivery, and how long each took from the
/// moment the server queued it to the script callback, with the frame loop running free and at 60
/// frames per second. Prints one line per load.
/// </summary>
internal static class StreamRate
{
    public const string Switch = "--stream-rate";

    private static readonly TimeSpan s_measure = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan s_settle = TimeSpan.FromSeconds(0.5);

    public static void Run()
    {
        Console.WriteLine("burst  frames  sent/s   delivered/s  latency p50 ms  p99 ms  max ms");
        foreach (int burst in new[] { 1, 10, 100, 400 })
        {
            // A rate of 0 means no pacing at all: one frame follows the next immediately.
            foreach (int fps in new[] { 0, 60 })
            {
                // Blocking here keeps the loads one after another, so no two servers compete for
                // the processor.
                Measure(burst, fps).GetAwaiter().GetResult();
            }
        }
    }

    private static async Task Measure(int burst, int fps)
    {
        string content = Path.Combine(Path.GetTempPath(), "vorn-bench", "stream-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        // Port 0 lets the system pick a free port, which is why the client later reads GamePort.
        await using DemoServerHost server = await DemoServerHost.StartAsync(new DemoServerOptions
        {
            Port = 0,
            ContentFolder = content,
            PushInterval = TimeSpan.FromMilliseconds(1),
            PushBurst = burst,
        }, TextWriter.Null);
        using var bench = new BenchEngine();
        var client = new GameObject("net").AddComponent<VornNetStreamClient>();
        client.usingCrypt = true;
        // Room for 1,048,576 samples up front, so the list does not stop to copy itself during a
        // run below that count.
        var latencies = new List<double>(1 << 20);
        bool connected = false;
        bool counting = false;
        long delivered = 0;
        // Zero stands for no push counted yet; the callback replaces it with the first sequence
        // number it sees.
        int firstSeq = 0;
        int lastSeq = 0;
        // The |= latches the flag, so a later status change cannot clear it.
        client.onConnectStatusChangeDelegate = (_, status) => connected |= status == NetStreamStatus.Connected;
        client.onReceivePacketBytesDelegate = (_, payload) =>
        {
            var envelope = Envelope.Parser.ParseFrom(payload);
            if (!counting || envelope.Command != (int)Command.Push)
            {
                return;
            }
            ServerPush push = ServerPush.Parser.ParseFrom(envelope.Body);
            // Both times are microseconds since the Unix epoch, so a gap of 2,500 is stored as 2.5
            // ms.
            latencies.Add((NowMicroseconds() - push.SentAtUs) / 1000.0);
            firstSeq = firstSeq == 0 ? push.Seq : firstSeq;
            lastSeq = push.Seq;
            delivered++;
        };
        client.Connect((int)ClientType.TCP, "127.0.0.1:" + server.GamePort);
        var frames = new FrameLoop(bench.Engine, fps);
        frames.RunUntil(() => connected, TimeSpan.FromSeconds(10));
        client.Send(new Envelope { Command = (int)Command.Login, Body = new LoginRequest { Account = "bench" }.ToByteString() }.ToByteArray(), false);
        frames.RunFor(s_settle);
        counting = true;
        var clock = Stopwatch.StartNew();
        frames.RunFor(s_measure);
        // The last frame can run past three seconds, so the rates divide by the time really taken.
        double seconds = clock.Elapsed.TotalSeconds;
        // Counting stops before the disconnect, so packets delivered late do not alter the list
        // about to be sorted.
        counting = false;
        client.Disconnect();
        latencies.Sort();
        string frameText = fps == 0 ? "free" : fps + "/s";
        // With no samples, the percentile index would be -1 and the maximum would not exist.
        if (latencies.Count == 0)
        {
            Console.WriteLine($"{burst,5}  {frameText,-6}  nothing delivered (the server may have dropped a slow client)");
            return;
        }
        // Sequence numbers 101 to 400 count as 300 sent, even if some in between never arrived.
        Console.WriteLine(
            $"{burst,5}  {frameText,-6}  {(lastSeq - firstSeq + 1) / seconds,7:F0}  {delivered / seconds,11:F0}  {Percentile(latencies, 0.5),14:F2}  {Percentile(latencies, 0.99),6:F2}  {latencies[^1],6:F2}");
    }

    /// <summary>
    /// Needs an ascending, non-empty list: 200 samples at 0.99 give index 198, and the Min keeps a
    /// share of 1 inside the list.
    /// </summary>
    private static double Percentile(List<double> sorted, double share) => sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];

    private static long NowMicroseconds() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMicrosecond;

    /// <summary>Steps the engine in real time: as fast as it goes, or paced to a frame rate as the player does.</summary>
    private sealed class FrameLoop(Engine engine, int fps)
    {
        /// <summary>
        /// The condition can only come true through work done in a step, so the loop keeps stepping
        /// until then or until the limit passes.
        /// </summary>
        public void RunUntil(Func<bool> done, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                if (clock.Elapsed > limit)
                {
                    throw new TimeoutException("the stream client did not connect to the demo server");
                }
                Step();
            }
        }

        public void RunFor(TimeSpan length)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < length)
            {
                Step();
            }
        }

        private void Step()
        {
            if (fps == 0)
            {
                RealTimeFrames.Step(engine);
                return;
            }
            long start = Stopwatch.GetTimestamp();
            RealTimeFrames.Step(engine);
            // At 60 frames per second a frame has about 16.7 ms, so a 4 ms step leaves about 12.7
            // ms to sleep. A step that overruns gets no sleep, and the lost time is not made up.
            TimeSpan rest = TimeSpan.FromSeconds(1.0 / fps) - Stopwatch.GetElapsedTime(start);
            if (rest > TimeSpan.Zero)
            {
                Thread.Sleep(rest);
            }
        }
    }
}
