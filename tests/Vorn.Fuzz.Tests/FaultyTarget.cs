using System.Runtime.CompilerServices;

namespace VornFuzz.Tests;

/// <summary>
/// A target that reads every input but the one of <see cref="FaultyIndex"/> (with seed 1), and on
/// that one does what its name says. Inputs whose first byte is even count as refused, so both
/// outcomes of a healthy read occur. The worker makes each kind by its parameterless constructor.
/// </summary>
internal abstract class FaultyTarget : FuzzTarget
{
    public const long FaultyIndex = 7;

    private readonly Lazy<byte[]> _faulty;

    protected FaultyTarget() => _faulty = new(() => new InputSource(this, 1).Input(FaultyIndex));

    public override IReadOnlyList<byte[]> Seeds { get; } = [[1, 2, 3, 4, 5, 6, 7, 8]];

    public static FaultyTarget Named(string name) => name switch
    {
        "overflows" => new Overflows(),
        "fails-fast" => new FailsFast(),
        "sleeps" => new Sleeps(),
        _ => new Throws(),
    };

    public override byte[] Generate(Random random) => [(byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)];

    public override bool Run(byte[] input)
    {
        if (input.AsSpan().SequenceEqual(_faulty.Value))
        {
            Fault();
        }
        if (input.Length > 0 && input[0] % 2 == 0)
        {
            throw new FormatException("even");
        }
        return true;
    }

    public override bool IsDocumented(Exception error) => error is FormatException;

    protected abstract void Fault();

    private sealed class Overflows : FaultyTarget
    {
        public override string Name => "overflows";

        protected override void Fault() => Recurse(0);

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static int Recurse(int depth) => Recurse(depth + 1) + 1;
    }

    private sealed class FailsFast : FaultyTarget
    {
        public override string Name => "fails-fast";

        protected override void Fault() => Environment.FailFast("a fault in native code");
    }

    private sealed class Sleeps : FaultyTarget
    {
        public override string Name => "sleeps";

        protected override void Fault() => Thread.Sleep(Timeout.Infinite);
    }

    private sealed class Throws : FaultyTarget
    {
        public override string Name => "throws";

        protected override void Fault() => throw new InvalidOperationException("not a documented error");
    }
}
