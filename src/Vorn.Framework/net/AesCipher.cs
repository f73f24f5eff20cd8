using System.Security.Cryptography;
using System.Text;

namespace VornFramework;

/// <summary>
/// One AES-CBC/PKCS#7 key with its initialisation vector. Calls are serialised on the instance, so
/// a cached cipher can serve the send loop, the receive path and the main thread at once.
/// </summary>
internal sealed class AesCipher : IDisposable
{
    public const int BlockLength = 16;

    private readonly Aes _aes;
    private readonly byte[] _iv;

    private AesCipher(string keyText, Aes aes, byte[] iv)
    {
        KeyText = keyText;
        _aes = aes;
        _iv = iv;
    }

    public string KeyText { get; }

    /// <summary>A cipher for the key text's ASCII bytes (a character outside ASCII counts as "?").</summary>
    /// <exception cref="CryptographicException">The key text is not 16, 24 or 32 characters long.</exception>
    public static AesCipher Create(string keyText)
    {
        byte[] key = Encoding.ASCII.GetBytes(keyText);
        if (key.Length is not (16 or 24 or 32))
        {
            throw new CryptographicException(string.Format(
                System.Globalization.CultureInfo.InvariantCulture, NetMessages.NoTransformFormat, keyText.Length));
        }
        Aes aes = Aes.Create();
        aes.Key = key;
        return new AesCipher(keyText, aes, key[..BlockLength]);
    }

    /// <summary>PKCS#7 always adds padding: a whole block when the length is already a multiple of 16.</summary>
    public static long CiphertextLength(long plaintextLength) => (plaintextLength / BlockLength + 1) * BlockLength;

    public int Encrypt(ReadOnlySpan<byte> plaintext, Span<byte> destination)
    {
        long needed = CiphertextLength(plaintext.Length);
        if (needed > destination.Length)
        {
            throw new ArgumentException(Format(NetMessages.CiphertextDoesNotFitFormat, destination.Length, needed));
        }
        lock (_aes)
        {
            return _aes.EncryptCbc(plaintext, _iv, destination, PaddingMode.PKCS7);
        }
    }

    /// <summary>Decrypts into the destination; false when the plaintext does not fit it.</summary>
    /// <exception cref="CryptographicException">The ciphertext is not whole blocks or its padding is wrong.</exception>
    public bool TryDecrypt(ReadOnlySpan<byte> ciphertext, Span<byte> destination, out int written)
    {
        if (ciphertext.Length == 0 || ciphertext.Length % BlockLength != 0)
        {
            throw new CryptographicException(Format(NetMessages.NotWholeBlocksFormat, ciphertext.Length));
        }
        lock (_aes)
        {
            try
            {
                return _aes.TryDecryptCbc(ciphertext, _iv, destination, out written, PaddingMode.PKCS7);
            }
            catch (CryptographicException e)
            {
                throw new CryptographicException(NetMessages.DoesNotDecrypt, e);
            }
        }
    }

    public void Dispose() => _aes.Dispose();

    private static string Format(string format, params object[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
}
