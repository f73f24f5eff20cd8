namespace VornFuzz.Tests;

/// <summary>
/// The runner counts what it is there to count: a worker killed by its input is a crash at that
/// input and the run goes on, an input that never returns is a hang, an exception the target does
/// not document is reported with its input, and each reported input can be made again.
/// </summary>
public sealed class SupervisorTests : IDisposable
{
    private readonly string _findings = Path.Combine(Path.GetTempPath(), "vorn-fuzz-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_findings))
        {
            Directory.Delete(_findings, recursive: true);
        }
    }

    [Theory]
    [InlineData("overflows", 1, 0, 0)]
    [InlineData("fails-fast", 1, 0, 0)]
    [InlineData("sleeps", 0, 1, 0)]
    [InlineData("throws", 0, 0, 1)]
    public async Task TheFaultyInputIsCountedAndSavedAndTheRunGoesOn(string name, long crashes, long hangs, long undocumented)
    {
        FaultyTarget target = FaultyTarget.Named(name);
        var options = new FuzzOptions { Inputs = 12, Jobs = 1, HangMilliseconds = 500, FindingsDirectory = _findings };

        FuzzResult result = (await new Supervisor(options).RunAsync([target]))[0];

        Assert.Equal((12L, crashes, hangs, undocumented), (result.Inputs, result.Crashes, result.Hangs, result.Undocumented));
        Assert.Equal(11, result.Accepted + result.Documented);
        string finding = Assert.Single(result.Findings);
        Assert.Contains($"at input {FaultyTarget.FaultyIndex} ", finding);
        Assert.False(result.Clean);
        if (crashes + hangs > 0)
        {
            string saved = Path.Combine(_findings, $"{name}-seed1-{FaultyTarget.FaultyIndex}.bin");
            Assert.Equal(new InputSource(target, 1).Input(FaultyTarget.FaultyIndex), File.ReadAllBytes(saved));
        }
    }

    [Fact]
    public async Task WorkersShareTheIndicesAndEveryInputIsReadOnce()
    {
        FaultyTarget target = FaultyTarget.Named("overflows");
        var options = new FuzzOptions { Inputs = 40, Jobs = 3, FindingsDirectory = _findings };

        FuzzResult result = (await new Supervisor(options).RunAsync([target]))[0];

        Assert.Equal((40L, 1L), (result.Inputs, result.Crashes));
    }

    [Fact]
    public void AnInputIsTheSameInEveryProcessAndDiffersBetweenIndicesAndSeeds()
    {
        FaultyTarget target = FaultyTarget.Named("throws");

        Assert.Equal(new InputSource(target, 7).Input(5), new InputSource(target, 7).Input(5));
        Assert.NotEqual(new InputSource(target, 7).Input(5), new InputSource(target, 7).Input(8));
        Assert.NotEqual(new InputSource(target, 7).Input(5), new InputSource(target, 8).Input(5));
    }
}
