/*
 * Changes static framework settings and checks what the start and the stop of an EngineHarness put
 * back. A start resets settings but keeps logger outputs added before it; a stop also drops the
 * outputs, the log level and the singletons.
 */
namespace VornFramework.Tests;

public class FrameworkStateTests
{
    private sealed class Service
    {
    }

    private sealed class Output : IVornLoggerOutput
    {
        public List<string> Lines { get; } = [];

        public void Log(VornLogLevel level, string message) => Lines.Add(message);
    }

    [Fact]
    public void AStartResetsTheFrameworkButKeepsTheLoggerOutputsOfItsHost()
    {
        // All three changes are made before the harness exists, so its start is what must undo the
        // timeout of 3 and the socket flag, yet keep the output.
        var output = new Output();
        VornLogger.AddLoggerOutput(output);
        FileDownloader.SetDefaultTimeout(3);
        LuaConst.openLuaSocket = false;

        using var h = new EngineHarness();

        Assert.Equal((FileDownloader.InitialDefaultTimeout, true), (FileDownloader.DefaultTimeout, LuaConst.openLuaSocket));
        VornLogger.GetLogger("Host").Info("kept");
        Assert.Single(output.Lines, l => l.EndsWith("kept", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterTheHarnessStopsTheFrameworkIsAsAFreshProcessHasIt()
    {
        var output = new Output();
        // The inner block ends the harness before the assertions, which then read what its stop
        // left behind.
        using (var h = new EngineHarness())
        {
            VornLogger.SetLevel(VornLogLevel.ERROR);
            VornLogger.AddLoggerOutput(output);
            ThreadLoom.MaxThreads = 2;
            _ = VornSingleton.GetInstance<Service>();
        }

        Assert.Equal(VornLogLevel.DEBUG, VornLogger.GetLevel());
        // The output added inside the block is gone and the default one alone remains; likewise
        // the thread limit goes from 2 back to 8.
        Assert.Equal([VornLogger.DefaultEngineDebugLoggerOutput], VornLogger.GetLoggerOutputList());
        Assert.Equal(8, ThreadLoom.MaxThreads);
        Assert.False(VornSingleton.HasInstance<Service>());
    }
}
