using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace VornEngine.Values;

/// <summary>
/// The engine's 128-bit hash: versions of bundles in the bundle cache and in the manifests. Its
/// text form is 32 lower-case hexadecimal digits; a bundle's hash is the MD5 of the bundle file.
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    private readonly ulong _high;
    private readonly ulong _low;

    private Hash128(ulong high, ulong low)
    {
        _high = high;
        _low = low;
    }

    /// <summary>The all-zero hash: "no version known".</summary>
    public static Hash128 Zero => default;

    public bool IsValid => _high != 0 || _low != 0;

    /// <summary>The hash of these 16 bytes, in order.</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> sixteen)
    {
        if (sixteen.Length != 16)
        {
            throw new ArgumentException("a 128-bit hash is 16 bytes", nameof(sixteen));
        }
        return new Hash128(BinaryPrimitives.ReadUInt64BigEndian(sixteen), BinaryPrimitives.ReadUInt64BigEndian(sixteen[8..]));
    }

    /// <summary>The MD5 of <paramref name="data"/> as a hash.</summary>
    public static Hash128 ComputeMD5(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(data, digest);
        return FromBytes(digest);
    }

    /// <summary>The MD5 of a stream's remaining bytes.</summary>
    public static Hash128 ComputeMD5(Stream stream) => FromBytes(MD5.HashData(stream));

    /// <summary>Parses 32 hexadecimal digits (either case); anything else is a <see cref="FormatException"/>.</summary>
    public static Hash128 Parse(string text) =>
        TryParse(text, out Hash128 hash) ? hash : throw new FormatException($"\"{text}\" is not a 128-bit hash of 32 hexadecimal digits");

    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is null || text.Length != 32
            || !ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong high)
            || !ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong low))
        {
            return false;
        }
        hash = new Hash128(high, low);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{_high:x16}{_low:x16}");

    public bool Equals(Hash128 other) => _high == other._high && _low == other._low;

    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_high, _low);

    public static bool operator ==(Hash128 left, Hash128 right) => left.Equals(right);

    public static bool operator !=(Hash128 left, Hash128 right) => !left.Equals(right);
}
