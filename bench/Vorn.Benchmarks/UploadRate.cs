/*
 * Times three ways of sending one temporary file to a demo server and prints a row for each.
 * RunAsync writes the file, starts the server and hands each way to Measure as a delegate; Measure
 * repeats it while a second thread samples the heap, and Report prints the two figures.
 * EngineUpload and ClientUpload both get their headers from Sign, so the same signing work is
 * inside each timing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using VornDemoServer;
using VornEngine.Web;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// A 20 MB file PUT to the demo server's object store over loopback, signed as the uploader signs:
/// through the engine's streamed file upload (what <see cref="CosUploader"/> sends), through a plain
/// <see cref="HttpClient"/> with a file stream as its content, and, for contrast, through the
/// engine's upload of the file read whole into memory. For each, the best of a few runs' throughput
/// and the highest managed heap above the level before the upload, sampled every millisecond.
/// </summary>
internal static class UploadRate
{
    public const string Switch = "--upload-rate";

    private const int FileBytes = 20 * 1024 * 1024;
    private const int Runs = 5;
    private const string AppId = "1250000000";
    private const string Bucket = "bench-" + AppId;
    private const string SecretId = "AKIDbench";
    private const string SecretKey = "bench-key";
    private const string Token = "bench-token";

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        string root = Path.Combine(Path.GetTempPath(), "vorn-bench", "upload-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        string file = Path.Combine(root, "upload.bin");
        byte[] bytes = new byte[FileBytes];
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
        // Drops the only reference to the 20 MB array, so the collections in Measure can free it
        // before the starting level is read.
        bytes = [];
        try
        {
            await using DemoServerHost server = await DemoServerHost.StartAsync(new DemoServerOptions
            {
                Port = 0,
                ContentFolder = content,
                ObjectFolder = Path.Combine(root, "objects"),
                Services = new ServiceSecrets
                {
                    ObjectStore = new ObjectStoreSecrets { AppId = AppId, SecretId = SecretId, SecretKey = SecretKey, SessionToken = Token },
                },
            }, TextWriter.Null);
            string url = server.Address + "objects/" + Bucket + "/upload.bin";
            using var bench = new BenchEngine();
            using var client = new HttpClient();

            Console.WriteLine("form                         MB/s (best of " + Runs + ")  heap peak above start MB");
            Report("engine PUT, file streamed", Measure(() => EngineUpload(bench, WebRequest.PutFile(url, file))));
            Report("HttpClient PUT, file stream", Measure(() => ClientUpload(client, url, file)));
            // ReadAllBytes sits inside the delegate, so each run pays for the disk read in its
            // time and for the 20 MB array in its heap peak.
            Report("engine PUT, file read whole", Measure(() => EngineUpload(bench, WebRequest.Put(url, File.ReadAllBytes(file)))));
        }
        finally
        {
            // The server is disposed as the try block is left, before this delete, so it has been
            // shut down when its folders go.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Returns the shortest time and the largest heap rise, which may come from different runs.
    /// </summary>
    private static (double Seconds, long HeapPeak) Measure(Action upload)
    {
        double best = double.MaxValue;
        long peak = 0;
        for (int run = 0; run < Runs; run++)
        {
            // The second collection frees what the finalizers released, so garbage from the
            // previous run does not raise the starting level.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long start = GC.GetTotalMemory(forceFullCollection: false);
            long highest = start;
            using var stop = new CancellationTokenSource();
            var sampler = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // Without a forced collection the figure includes garbage not yet collected,
                    // and a peak that falls between two samples is missed.
                    highest = Math.Max(highest, GC.GetTotalMemory(forceFullCollection: false));
                    Thread.Sleep(1);
                }
            })
            { IsBackground = true };
            sampler.Start();
            long began = Stopwatch.GetTimestamp();
            upload();
            best = Math.Min(best, Stopwatch.GetElapsedTime(began).TotalSeconds);
            stop.Cancel();
            // Join comes before highest is read: the sampler thread writes it without a lock, and
            // only its end makes the value final.
            sampler.Join();
            peak = Math.Max(peak, highest - start);
        }
        return (best, peak);
    }

    /// <summary>
    /// The rate is the 20 MiB size divided by the time: 0.1 s prints as 200.0.
    /// </summary>
    private static void Report(string form, (double Seconds, long HeapPeak) figures) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{form,-28} {FileBytes / 1048576.0 / figures.Seconds,10:0.0}            {figures.HeapPeak / 1048576.0,8:0.0}"));

    private static void EngineUpload(BenchEngine bench, WebRequest request)
    {
        Sign(request.SetRequestHeader);
        request.Send();
        // Send does not wait for the end, so this loop drives the engine until the request is
        // done; the 1 ms sleeps are part of the measured time.
        while (!request.IsDone)
        {
            bench.Engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
        if (!request.IsSuccess)
        {
            throw new InvalidOperationException("the engine's upload failed: " + request.Error);
        }
        request.Dispose();
    }

    private static void ClientUpload(HttpClient client, string url, string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.Asynchronous | FileOptions.SequentialScan);
        using var message = new HttpRequestMessage(HttpMethod.Put, url) { Content = new StreamContent(stream, 64 * 1024) };
        message.Content.Headers.ContentLength = stream.Length;
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        Sign((name, value) => message.Headers.TryAddWithoutValidation(name, value));
        using HttpResponseMessage response = client.Send(message);
        response.EnsureSuccessStatusCode();
    }

    private static void Sign(Action<string, string> header)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string signTime = $"{now};{now + CosUploader.ValiditySeconds}";
        // With now at 10000 the key window is 9940;13600. Both windows go into the signature and,
        // unchanged, into the header, so the two uses must keep the same strings.
        string keyTime = $"{now - 60};{now + 3600}";
        string signature = CosUploader.Sign(SecretKey, keyTime, signTime, Bucket, "upload.bin", FileBytes);
        header("Authorization", $"q-sign-algorithm=sha256&q-ak={SecretId}&q-sign-time={signTime}&q-key-time={keyTime}&q-signature={signature}");
        header(CosUploader.TokenHeader, Token);
    }
}
