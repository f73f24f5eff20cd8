using VornEngine;

namespace VornFramework.Tests;

/// <summary>Stands in for a script function handle: records each call and each release.</summary>
internal sealed class ScriptCallbackProbe : IScriptCallback
{
    public List<EngineObject?[]> Calls { get; } = [];

    public int Disposals { get; private set; }

    public bool Called => Calls.Count > 0;

    /// <summary>The assets of the one call; fails when there was none or more than one.</summary>
    public EngineObject?[] Assets => Assert.Single(Calls);

    public void Invoke(EngineObject?[] assets) => Calls.Add(assets);

    public void Dispose() => Disposals++;
}
