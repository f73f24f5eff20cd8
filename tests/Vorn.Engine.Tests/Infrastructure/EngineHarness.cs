using VornEngine.App;
using VornEngine.Logging;

namespace VornEngine.Tests.Infrastructure;

/// <summary>
/// A headless engine on fresh temporary folders, stepped by hand with a fixed frame length.
/// Dispose it at the end of the test; it removes its folders.
/// </summary>
public sealed class EngineHarness : IDisposable
{
    /// <summary>
    /// Puts process-wide state of the code under test back to a fresh process's, before every
    /// engine start and after every stop. Test assemblies of code built on the engine set it.
    /// </summary>
    public static Action? ResetProcessState { get; set; }

    public const float FrameLength = 1f / 60f;

    private readonly List<string> _logged = [];
    private readonly CapturingSink _sink;

    public EngineHarness(Func<EngineOptions, EngineOptions>? configure = null, string? persistentPath = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));
        PackagePath = Path.Combine(Root, "package");
        PersistentPath = persistentPath ?? Path.Combine(Root, "persistent");
        Directory.CreateDirectory(PackagePath);
        var options = new EngineOptions
        {
            PackageDataPath = PackagePath,
            PersistentDataPath = PersistentPath,
            GameFolder = Path.Combine(Root, "data"),
        };
        _sink = new CapturingSink(_logged);
        EngineLog.AddSink(_sink);
        ResetProcessState?.Invoke();
        Engine = Engine.Start(configure?.Invoke(options) ?? options);
    }

    public Engine Engine { get; }

    public string Root { get; }

    public string PackagePath { get; }

    public string PersistentPath { get; }

    /// <summary>Every engine log entry written since the harness started, as "Kind: text".</summary>
    public IReadOnlyList<string> Log
    {
        get
        {
            lock (_logged)
            {
                return [.. _logged];
            }
        }
    }

    public void Step(int frames = 1, float delta = FrameLength)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(delta);
        }
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, int sleepMs = 0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            if (sleepMs > 0)
            {
                Thread.Sleep(sleepMs);
            }
            Engine.Step(FrameLength);
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
    }

    public void Dispose()
    {
        Engine.Dispose();
        ResetProcessState?.Invoke();
        EngineLog.RemoveSink(_sink);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class CapturingSink(List<string> into) : IEngineLogSink
    {
        public void Write(EngineLogKind kind, string text)
        {
            lock (into)
            {
                into.Add($"{kind}: {text}");
            }
        }
    }
}
