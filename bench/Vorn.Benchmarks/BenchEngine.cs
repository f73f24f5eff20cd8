/*
 * Starts an engine whose package, persistent and game paths all lie under one temporary folder,
 * then disposes of both together.
 */
using VornEngine;
using VornEngine.App;
using VornEngine.Device;

namespace VornBenchmarks;

/// <summary>A headless engine on a fresh temporary folder, for a benchmark's set-up and clean-up.</summary>
internal sealed class BenchEngine : IDisposable
{
    public BenchEngine(bool editor = false, DeviceProfile? device = null, IInputSource? input = null)
    {
        // The new GUID keeps instances, including leftovers of an aborted run, from sharing files.
        Root = Path.Combine(Path.GetTempPath(), "vorn-bench", Guid.NewGuid().ToString("N"));
        Engine = Engine.Start(new EngineOptions
        {
            PackageDataPath = Path.Combine(Root, "package"),
            PersistentDataPath = Path.Combine(Root, "persistent"),
            GameFolder = Root,
            IsEditor = editor,
            Device = device ?? DeviceProfile.Default,
            Input = input,
        });
    }

    public string Root { get; }

    public Engine Engine { get; }

    public void Dispose()
    {
        // Disposed before the delete, because files still open could make removing the folder
        // fail.
        Engine.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
