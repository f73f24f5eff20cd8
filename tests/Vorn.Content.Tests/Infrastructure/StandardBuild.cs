using VornEngine.App;

namespace VornContent.Tests.Infrastructure;

/// <summary>The standard fixture game built once, for the tests that only read the package.</summary>
public sealed class StandardBuild : IDisposable
{
    private readonly FixtureGame _game = FixtureGame.Standard();

    public StandardBuild()
    {
        OutputPath = _game.Beside("out");
        Output = ContentTool.Build(_game.Root, OutputPath).Output;
        Package = new BuiltPackage(OutputPath);
    }

    public string GameRoot => _game.Root;

    public string OutputPath { get; }

    /// <summary>What the build printed.</summary>
    public string Output { get; }

    internal BuiltPackage Package { get; }

    /// <summary>A headless engine whose package data directory is this build.</summary>
    public EngineHarness StartEngine() => new(options => new EngineOptions
    {
        PackageDataPath = OutputPath,
        PersistentDataPath = options.PersistentDataPath,
        GameFolder = options.GameFolder,
    });

    public void Dispose() => _game.Dispose();
}
