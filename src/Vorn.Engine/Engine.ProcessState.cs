using VornEngine.App;
using VornEngine.Content;
using VornEngine.Device;
using VornEngine.IO;
using VornEngine.Logging;
using VornEngine.SceneGraph;

namespace VornEngine;

public sealed partial class Engine
{
    private static readonly object s_resetsLock = new();
    private static (Action State, Action Registrations)[] s_processStateResets = [];

    /// <summary>
    /// Adds the resets of an assembly built on the engine, which put every static of that assembly
    /// back to a fresh process's value: <paramref name="resetState"/> runs at every
    /// <see cref="Start"/>, after the engine's own resets and before the start-up hooks;
    /// <paramref name="resetRegistrations"/> forgets what hosts register with that assembly, and
    /// runs only where the engine's registrations are forgotten too. Adding the same pair twice adds it once.
    /// </summary>
    public static void AddProcessStateReset(Action resetState, Action resetRegistrations)
    {
        ArgumentNullException.ThrowIfNull(resetState);
        ArgumentNullException.ThrowIfNull(resetRegistrations);
        lock (s_resetsLock)
        {
            if (Array.IndexOf(s_processStateResets, (resetState, resetRegistrations)) < 0)
            {
                Volatile.Write(ref s_processStateResets, [.. s_processStateResets, (resetState, resetRegistrations)]);
            }
        }
    }

    /// <summary>
    /// Puts the process-wide state of the engine and of every assembly that added its reset back to
    /// a fresh process's, so that nothing of one run or test reaches the next. Each static service
    /// resets its own fields beside them; this is the one place that calls them all.
    /// </summary>
    /// <param name="keepRegistrations">
    /// Keeps what a host registers, possibly before an engine starts: log sinks, scene definitions,
    /// built-in template builders (and what other assemblies count as such, the framework's logger
    /// outputs for one). <see cref="Start"/> keeps them; the test harness, after it stops an engine,
    /// does not.
    /// </param>
    internal static void ResetProcessState(bool keepRegistrations)
    {
        (Action State, Action Registrations)[] resets = Volatile.Read(ref s_processStateResets);
        AppInfo.ResetState();
        GameTime.ResetState();
        DeviceScreen.ResetState();
        Input.ResetState();
        ScreenKeyboard.ResetState();
        Clipboard.ResetState();
        PreferenceStore.ResetState();
        AssetBundle.ResetState();
        AssetSweep.ResetState();
        BuiltinResources.ResetState();
        foreach ((Action state, _) in resets)
        {
            state();
        }
        if (keepRegistrations)
        {
            return;
        }
        EngineLog.ResetRegistrations();
        Scenes.ResetRegistrations();
        BuiltinResources.ResetRegistrations();
        foreach ((_, Action registrations) in resets)
        {
            registrations();
        }
    }
}
