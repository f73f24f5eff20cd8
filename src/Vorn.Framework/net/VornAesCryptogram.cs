using System.Security.Cryptography;
using System.Text;

namespace VornFramework;

/// <summary>
/// AES-CBC with PKCS#7 padding, keyed by a key text whose ASCII bytes are the key and whose first 16
/// bytes are the initialisation vector; plus MD5. A key text that is none or empty selects the
/// default key, the <see cref="GameSettings.AesKey"/> setting. Every member is class-level; an
/// instance carries nothing and exists only because scripts may create one.
/// </summary>
public sealed class VornAesCryptogram
{
    /// <summary>The size of the whole-buffer forms' work buffers; their limits follow from it.</summary>
    public const int WorkBufferLength = 8192;

    /// <summary>The room a decryption keeps free after the plaintext: it reads in steps of this size, each needing that much room.</summary>
    public const int DecryptStepLength = 1024;

    /// <summary>The longest input of the whole-buffer <see cref="Encrypt(byte[], string?)"/>: its ciphertext fills the work buffer.</summary>
    public const int MaxWholeBufferEncryptLength = WorkBufferLength - 1;

    /// <summary>The longest plaintext the whole-buffer <see cref="Decrypt(byte[], string?)"/> yields.</summary>
    public const int MaxWholeBufferDecryptLength = WorkBufferLength - DecryptStepLength;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<VornAesCryptogram>().WithPrefixVornTag();

    private static readonly object s_defaultLock = new();

    // The default cipher is rebuilt only when the setting names another key, for example after a new
    // engine run loaded other settings; it is never disposed, because another thread may still hold it.
    private static volatile AesCipher? s_default;

    // One work buffer per thread: the HTTP client and scripts use the whole-buffer forms on the main
    // thread, but nothing stops a worker from calling them, and a shared buffer would mix their outputs.
    [ThreadStatic]
    private static byte[]? t_decBuffer;

    /// <summary>The key text used when none is given: the <see cref="GameSettings.AesKey"/> setting.</summary>
    public static string DefaultCryptoKey => GameSettings.Instance.AesKey;

    /// <summary>The ciphertext length of a plaintext: rounded up to whole blocks, one more block when already whole.</summary>
    public static int CiphertextLength(int plaintextLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(plaintextLength);
        return checked((int)AesCipher.CiphertextLength(plaintextLength));
    }

    /// <summary>
    /// Encrypts <paramref name="inCount"/> bytes from <paramref name="inStart"/> into
    /// <paramref name="outBuffer"/> from <paramref name="outStart"/>; returns the ciphertext length.
    /// Ciphertext that does not fit before the end of the out buffer is an error.
    /// </summary>
    public static int Encrypt(byte[] inBuffer, int inStart, int inCount, byte[] outBuffer, int outStart, string? key)
    {
        CheckRange(inBuffer, inStart, inCount, nameof(inBuffer));
        CheckStart(outBuffer, outStart, nameof(outBuffer));
        AesCipher cipher = Acquire(key, out bool owned);
        try
        {
            return cipher.Encrypt(inBuffer.AsSpan(inStart, inCount), outBuffer.AsSpan(outStart));
        }
        finally
        {
            if (owned)
            {
                cipher.Dispose();
            }
        }
    }

    /// <summary>
    /// Decrypts <paramref name="inCount"/> bytes from <paramref name="inStart"/> into
    /// <paramref name="outBuffer"/> from <paramref name="outStart"/>; returns the plaintext length.
    /// The plaintext must leave <see cref="DecryptStepLength"/> bytes free before the end of the out
    /// buffer. Ciphertext that is not whole blocks or whose padding is wrong is a <see cref="CryptographicException"/>.
    /// </summary>
    public static int Decrypt(byte[] inBuffer, int inStart, int inCount, byte[] outBuffer, int outStart, string? key)
    {
        CheckRange(inBuffer, inStart, inCount, nameof(inBuffer));
        CheckStart(outBuffer, outStart, nameof(outBuffer));
        // The plaintext is read in steps of up to DecryptStepLength bytes, and every step needs that
        // much room, even the last one that yields nothing; so the plaintext may fill the out buffer
        // only up to DecryptStepLength bytes before its end, the limit scripts and the server expect.
        int after = outBuffer.Length - outStart;
        int room = after - DecryptStepLength;
        AesCipher cipher = Acquire(key, out bool owned);
        try
        {
            if (room < 0 || !cipher.TryDecrypt(inBuffer.AsSpan(inStart, inCount), outBuffer.AsSpan(outStart, room), out int written))
            {
                throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    NetMessages.PlaintextDoesNotFitFormat, after, DecryptStepLength), nameof(outBuffer));
            }
            return written;
        }
        finally
        {
            if (owned)
            {
                cipher.Dispose();
            }
        }
    }

    /// <summary>A new array of exactly the ciphertext of the whole buffer; at most <see cref="MaxWholeBufferEncryptLength"/> bytes in.</summary>
    public static byte[] Encrypt(byte[] buffer, string? key)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length > MaxWholeBufferEncryptLength)
        {
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                NetMessages.WholeBufferTooLongFormat, buffer.Length, MaxWholeBufferEncryptLength), nameof(buffer));
        }
        // The ciphertext length is known in advance, so it goes straight into the result.
        var result = new byte[CiphertextLength(buffer.Length)];
        Encrypt(buffer, 0, buffer.Length, result, 0, key);
        return result;
    }

    /// <summary>A new array of exactly the plaintext of the whole buffer; at most <see cref="MaxWholeBufferDecryptLength"/> bytes out.</summary>
    public static byte[] Decrypt(byte[] buffer, string? key)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        byte[] work = t_decBuffer ??= new byte[WorkBufferLength];
        int length = Decrypt(buffer, 0, buffer.Length, work, 0, key);
        return work.AsSpan(0, length).ToArray();
    }

    /// <summary>The raw 16-byte MD5 digest of the text's ASCII bytes; a character outside ASCII counts as "?".</summary>
    public static byte[] Md5Encode16(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return MD5.HashData(Encoding.ASCII.GetBytes(text));
    }

    /// <summary>
    /// A new cipher for the key text, none or empty selecting the default key; none when it cannot be
    /// built, the failure logged as a warning.
    /// </summary>
    internal static AesCipher? CreateCipher(string? key)
    {
        try
        {
            return AesCipher.Create(string.IsNullOrEmpty(key) ? DefaultCryptoKey : key);
        }
        catch (Exception e)
        {
            s_logger.Warn(e);
            return null;
        }
    }

    /// <summary>The cipher for a call: the cached default, or one made for this call that the caller disposes.</summary>
    internal static AesCipher Acquire(string? key, out bool owned)
    {
        owned = !string.IsNullOrEmpty(key);
        AesCipher? cipher = owned ? CreateCipher(key) : DefaultCipher();
        return cipher ?? throw new CryptographicException(string.Format(
            System.Globalization.CultureInfo.InvariantCulture, NetMessages.NoTransformFormat,
            owned ? key!.Length : DefaultCryptoKey.Length));
    }

    private static AesCipher? DefaultCipher()
    {
        string keyText = DefaultCryptoKey;
        AesCipher? cached = s_default;
        if (cached is not null && cached.KeyText == keyText)
        {
            return cached;
        }
        lock (s_defaultLock)
        {
            cached = s_default;
            if (cached is null || cached.KeyText != keyText)
            {
                cached = CreateCipher(keyText);
                s_default = cached;
            }
            return cached;
        }
    }

    private static void CheckRange(byte[] buffer, int start, int count, string name)
    {
        ArgumentNullException.ThrowIfNull(buffer, name);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length - start);
    }

    private static void CheckStart(byte[] buffer, int start, string name)
    {
        ArgumentNullException.ThrowIfNull(buffer, name);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, buffer.Length);
    }
}
