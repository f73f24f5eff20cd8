namespace VornFuzz;

/// <summary>
/// The input of each index, made from the run's seed and the index alone, so any input a run
/// reports can be made again by its index (<c>--replay</c>) without storing it. Each index is one
/// of three kinds, a third of them each: random bytes, a mutated seed, and a generated input,
/// mutated or not.
/// </summary>
internal sealed class InputSource(FuzzTarget target, int seed)
{
    public const int RandomMaxLength = 4096;

    public static string KindOf(long index) => Kind(index) switch
    {
        0 => "random",
        1 => "mutated",
        _ => "structured",
    };

    public byte[] Input(long index)
    {
        var random = new Random(Mix(seed, target.Name, index));
        switch (Kind(index))
        {
            case 0:
                var bytes = new byte[random.Next(random.Next(2) == 0 ? 64 : RandomMaxLength)];
                random.NextBytes(bytes);
                return bytes;
            case 1:
                IReadOnlyList<byte[]> seeds = target.Seeds;
                return Mutator.Mutate(seeds[random.Next(seeds.Count)], seeds, random);
            default:
                byte[] generated = target.Generate(random);
                return random.Next(2) == 0 ? generated : Mutator.Mutate(generated, target.Seeds, random);
        }
    }

    // Scattered rather than index % 3, so a worker that takes every third index still sees all kinds.
    private static int Kind(long index) => (int)(((ulong)index * 0x9E3779B97F4A7C15UL) >> 40) % 3;

    // HashCode is seeded differently in every process, and a worker must make the same input as
    // the run that reported it, so the seed, the target and the index are mixed by hand (FNV-1a,
    // then a SplitMix64 finish).
    private static int Mix(int seed, string name, long index)
    {
        ulong hash = 14695981039346656037UL ^ (uint)seed;
        foreach (char c in name)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }
        hash ^= (ulong)index;
        hash = (hash ^ (hash >> 30)) * 0xBF58476D1CE4E5B9UL;
        hash = (hash ^ (hash >> 27)) * 0x94D049BB133111EBUL;
        return (int)(hash ^ (hash >> 31));
    }
}
