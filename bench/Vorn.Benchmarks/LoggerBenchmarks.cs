using System.Globalization;
using BenchmarkDotNet.Attributes;
using Serilog;
using VornEngine;
using VornEngine.App;
using VornEngine.IO;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// A logging call below the level must cost next to nothing: no text work and no allocation.
/// Serilog's filtered call is the peer.
/// </summary>
[MemoryDiagnoser]
public class FilteredLoggerBenchmarks
{
    private IVornLogger _vorn = null!;
    private Serilog.Core.Logger _serilog = null!;

    [GlobalSetup]
    public void Setup()
    {
        VornLogger.SetLevel(VornLogLevel.ERROR);
        _vorn = VornLogger.GetLogger<FilteredLoggerBenchmarks>().WithPrefixVornTag();
        _serilog = new LoggerConfiguration().MinimumLevel.Error().CreateLogger();
    }

    [GlobalCleanup]
    public void Cleanup() => _serilog.Dispose();

    [Benchmark(Description = "Vorn Debug(text) filtered")]
    public void VornText() => _vorn.Debug("text");

    [Benchmark(Description = "Vorn Debug(factory) filtered")]
    public void VornFactory() => _vorn.Debug(static () => "text");

    [Benchmark(Description = "Vorn Debug(parts) filtered")]
    public void VornParts() => _vorn.Debug("part one", "part two");

    [Benchmark(Baseline = true, Description = "Serilog Debug(text) filtered")]
    public void SerilogText() => _serilog.Debug("text");
}

/// <summary>
/// One line composed and appended to a file, flushed to the operating system per line: the Vorn
/// logger with its file output against Serilog's unbuffered file sink writing the same text.
/// </summary>
[MemoryDiagnoser]
public class FileLoggerBenchmarks
{
    private const string Message = "Player 1042 entered the lobby";

    private string _folder = null!;
    private Engine? _engine;
    private VornFileLoggerOutput? _output;
    private IVornLogger _vorn = null!;
    private Serilog.Core.Logger? _serilog;

    [GlobalSetup(Target = nameof(Vorn))]
    public void SetupVorn()
    {
        _folder = NewFolder();
        // A release build on an Android phone: no colour tags, lines this short are not paged.
        _engine = Engine.Start(new EngineOptions
        {
            PackageDataPath = Path.Combine(_folder, "package"),
            PersistentDataPath = Path.Combine(_folder, "persistent"),
            GameFolder = _folder,
        });
        PreferenceStore.SetString(GameSettings.EnviromentNamePrefsKey, VornGameEnviroment.Release);
        _output = new VornFileLoggerOutput(Path.Combine(_folder, "vorn.log"));
        VornLogger.AddLoggerOutput(_output);
        _vorn = VornLogger.GetLogger("LoggerBenchmarks").WithPrefixVornTag();
    }

    [GlobalSetup(Target = nameof(Serilog))]
    public void SetupSerilog()
    {
        _folder = NewFolder();
        _serilog = new LoggerConfiguration()
            .MinimumLevel.Debug()
            .WriteTo.File(Path.Combine(_folder, "serilog.log"),
                outputTemplate: "{Timestamp:HH:mm:ss.fffzz}[{Level:t4}][Vorn][LoggerBenchmarks] {Message:lj}{NewLine}",
                formatProvider: CultureInfo.InvariantCulture,
                buffered: false)
            .CreateLogger();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _output?.Dispose();
        _engine?.Dispose();
        _serilog?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Description = "Vorn Info(text) to VornFileLoggerOutput")]
    public void Vorn() => _vorn.Info(Message);

    [Benchmark(Baseline = true, Description = "Serilog Information(text) to File sink")]
    public void Serilog() => _serilog!.Information(Message);

    private static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vorn-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
