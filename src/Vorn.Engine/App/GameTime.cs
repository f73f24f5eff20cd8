using System.Diagnostics;

namespace VornEngine.App;

/// <summary>
/// The game clock. Advanced once per frame by <see cref="Engine.Step"/>; read on the main thread.
/// <see cref="RealTimeSinceStartup"/> is the only member that is safe to read from other threads.
/// </summary>
public static class GameTime
{
    private const float DefaultPhysicsStepLength = 0.02f;

    private static readonly Stopwatch s_realClock = Stopwatch.StartNew();
    private static float s_timeScale = 1f;

    /// <summary>Game seconds since the engine started, scaled by <see cref="TimeScale"/>.</summary>
    public static float Time { get; private set; }

    /// <summary>Game seconds of the current frame (scaled).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds since the engine started, unaffected by the time scale.</summary>
    public static float UnscaledTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Number of frames begun since the engine started; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>The fixed length of one physics step, in game seconds.</summary>
    public static float PhysicsStepLength { get; set; } = DefaultPhysicsStepLength;

    /// <summary>Wall-clock seconds since the process started; safe to read from any thread.</summary>
    public static double RealTimeSinceStartup => s_realClock.Elapsed.TotalSeconds;

    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or positive");
            }
            s_timeScale = value;
        }
    }

    // The real clock is left running: real time is counted from the start of the process.
    internal static void ResetState()
    {
        Time = 0;
        DeltaTime = 0;
        UnscaledTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        s_timeScale = 1f;
        PhysicsStepLength = DefaultPhysicsStepLength;
    }

    internal static void Advance(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * s_timeScale;
        Time += DeltaTime;
    }
}
