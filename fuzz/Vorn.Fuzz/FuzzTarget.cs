namespace VornFuzz;

/// <summary>
/// One reader under the fuzzer: how to make inputs that look like its files (seeds to mutate and a
/// generator that knows the format) and how to feed it one input. <see cref="Run"/> returns when the
/// reader took the input; an exception it throws is either one the reader documents for bad input
/// (<see cref="IsDocumented"/>) or a fault.
/// </summary>
internal abstract class FuzzTarget
{
    /// <summary>The name on the command line and in the table.</summary>
    public abstract string Name { get; }

    /// <summary>Whole, valid inputs for the mutator to start from.</summary>
    public abstract IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>An input built to the format's structure, with its values chosen by <paramref name="random"/>.</summary>
    public abstract byte[] Generate(Random random);

    /// <summary>Feeds one input to the reader; false when it refused the input without an exception.</summary>
    public abstract bool Run(byte[] input);

    /// <summary>Whether <paramref name="error"/> is how the reader is documented to refuse bad input.</summary>
    public abstract bool IsDocumented(Exception error);

    /// <summary>Runs once in the worker before the first input, for state the reader needs around it.</summary>
    public virtual void Start()
    {
    }
}
