/*
 * Applies a random number of small edits to a copy of an input. Mutate picks how many rounds to
 * run and MutateOnce makes at most one edit per round on the same list, so later edits work on
 * what earlier ones left, even an empty list. Randomness comes only from the Random passed in;
 * InputSource rebuilds an input from its index, so changing the number or order of draws changes
 * what an index yields.
 */
using System.Buffers.Binary;

namespace VornFuzz;

/// <summary>
/// Changes a valid input in the ways that break readers: flipped bits, boundary values written over
/// length and offset fields, bytes inserted, removed, repeated or cut off, and parts of another seed
/// spliced in.
/// </summary>
internal static class Mutator
{
    /// <summary>The largest input a mutation grows to; readers' own limits are what is under test, not memory.</summary>
    public const int MaxLength = 4 << 20;

    private static readonly long[] s_boundaries =
        [0, 1, -1, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, int.MaxValue, int.MinValue, uint.MaxValue, long.MaxValue];

    public static byte[] Mutate(byte[] seed, IReadOnlyList<byte[]> others, Random random)
    {
        var data = new List<byte>(seed);
        // Half the time 1 to 3 rounds, otherwise 1 to 16, so lightly damaged inputs stay common.
        int rounds = 1 + random.Next(random.Next(2) == 0 ? 3 : 16);
        for (int i = 0; i < rounds; i++)
        {
            MutateOnce(data, others, random);
        }
        return [.. data];
    }

    private static void MutateOnce(List<byte> data, IReadOnlyList<byte[]> others, Random random)
    {
        int at = data.Count == 0 ? 0 : random.Next(data.Count);
        // When the chosen case's condition fails, the round changes nothing.
        switch (random.Next(8))
        {
            case 0 when data.Count > 0:
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[at] = (byte)random.Next(256);
                break;
            case 2:
                WriteBoundary(data, at, random);
                break;
            case 3 when data.Count < MaxLength:
                var inserted = new byte[1 + random.Next(random.Next(2) == 0 ? 4 : 256)];
                random.NextBytes(inserted);
                data.InsertRange(at, inserted);
                break;
            case 4 when data.Count > 0:
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(64)));
                break;
            case 5 when data.Count > 0 && data.Count < MaxLength:
                int length = Math.Min(data.Count - at, 1 + random.Next(256));
                // GetRange copies the bytes first, so the list is not inserted into while being
                // read.
                data.InsertRange(random.Next(data.Count), data.GetRange(at, length));
                break;
            case 6 when data.Count > 0:
                data.RemoveRange(at, data.Count - at);
                break;
            case 7 when others.Count > 0:
                byte[] other = others[random.Next(others.Count)];
                if (other.Length > 0 && data.Count < MaxLength)
                {
                    int from = random.Next(other.Length);
                    data.InsertRange(at, other.AsSpan(from, Math.Min(other.Length - from, 1 + random.Next(512))).ToArray());
                }
                break;
        }
    }

    private static void WriteBoundary(List<byte> data, int at, Random random)
    {
        long value = s_boundaries[random.Next(s_boundaries.Length)] + random.Next(-2, 3);
        int width = 1 << random.Next(4);
        Span<byte> bytes = stackalloc byte[8];
        if (random.Next(2) == 0)
        {
            BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        }
        else
        {
            // The shift moves the low width bytes to the front: 0x100 at width 2 gives 01 00 here
            // and 00 01 in the other order.
            BinaryPrimitives.WriteInt64BigEndian(bytes, value << (64 - width * 8));
        }
        // Bytes past the end are dropped, so the length stays the same and empty data is left
        // alone.
        for (int i = 0; i < width && at + i < data.Count; i++)
        {
            data[at + i] = bytes[i];
        }
    }
}
