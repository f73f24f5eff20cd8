namespace VornDemoServer.Tests.Infrastructure;

/// <summary>
/// The test classes that run a headless engine against the server: one engine runs per process, so
/// they run one after another, and apart from the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineTests
{
    public const string Name = "engine";
}
