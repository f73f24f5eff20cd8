using System.Security.Cryptography;
using System.Text;

namespace VornDemoServer.Game;

/// <summary>
/// The server's AES: CBC with PKCS#7 padding, the key being the ASCII bytes of a key text of 16,
/// 24 or 32 characters and the initialisation vector its first 16 bytes, as the clients use it.
/// Safe for many connections at once: every call works on its own transform state.
/// </summary>
internal sealed class PayloadCipher
{
    private const int BlockLength = 16;

    private readonly byte[] _key;
    private readonly byte[] _iv;

    public PayloadCipher(string keyText)
    {
        if (!IsValidKey(keyText))
        {
            throw new ArgumentException(DemoServerMessages.BadAesKey(keyText.Length), nameof(keyText));
        }
        _key = Encoding.ASCII.GetBytes(keyText);
        _iv = _key[..BlockLength];
    }

    /// <summary>A key text is 16, 24 or 32 characters of 7-bit ASCII.</summary>
    public static bool IsValidKey(string keyText) => keyText.Length is 16 or 24 or 32 && Ascii.IsValid(keyText);

    public byte[] Encrypt(ReadOnlySpan<byte> plaintext)
    {
        using Aes aes = Create();
        return aes.EncryptCbc(plaintext, _iv, PaddingMode.PKCS7);
    }

    /// <summary>False when the bytes are not whole blocks of ciphertext for this key (wrong padding).</summary>
    public bool TryDecrypt(ReadOnlySpan<byte> ciphertext, out byte[] plaintext)
    {
        plaintext = [];
        if (ciphertext.Length == 0 || ciphertext.Length % BlockLength != 0)
        {
            return false;
        }
        using Aes aes = Create();
        try
        {
            plaintext = aes.DecryptCbc(ciphertext, _iv, PaddingMode.PKCS7);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private Aes Create()
    {
        Aes aes = Aes.Create();
        aes.Key = _key;
        return aes;
    }
}
