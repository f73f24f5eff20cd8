namespace VornFuzz.Tests;

/// <summary>
/// Every target for a short, fixed run: the same inputs each time, all targets at once in their
/// worker processes, each clean. The inputs per target keep its run to a second or two; the long
/// runs before a release use the command line.
/// </summary>
public sealed class ShortRunTests(ShortRunTests.Runs runs) : IClassFixture<ShortRunTests.Runs>
{
    // Fonts and Ogg files cost the most per input (whole-file copies, rasterising, decoding).
    private static readonly Dictionary<string, long> s_inputs = new(StringComparer.Ordinal)
    {
        ["fonts"] = 150,
        ["ogg"] = 1500,
    };

    private const long DefaultInputs = 3000;

    public static TheoryData<string> Targets() => [.. FuzzTargets.All.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(Targets))]
    public void AShortRunOfTheTargetFindsNoFault(string target)
    {
        FuzzResult result = runs.Results[target];

        Assert.True(result.Clean, FuzzReport.Table([result]));
        Assert.Equal(InputsOf(target), result.Inputs);
        Assert.True(result.Accepted > 0, $"{target}: no input was accepted, so the run never got past the reader's first check");
    }

    private static long InputsOf(string target) => s_inputs.GetValueOrDefault(target, DefaultInputs);

    /// <summary>Runs all targets once, side by side, for the tests of this class to read.</summary>
    public sealed class Runs
    {
        public Runs()
        {
            string findings = Path.Combine(Path.GetTempPath(), "vorn-fuzz-tests", Guid.NewGuid().ToString("N"));
            Task<IReadOnlyList<FuzzResult>>[] runs = [.. FuzzTargets.All.Select(target =>
                new Supervisor(new FuzzOptions { Inputs = InputsOf(target.Name), Seed = 1, Jobs = 1, FindingsDirectory = findings })
                    .RunAsync([target]))];
            Results = Task.WhenAll(runs).GetAwaiter().GetResult().SelectMany(r => r).ToDictionary(r => r.Target);
        }

        internal Dictionary<string, FuzzResult> Results { get; }
    }
}
