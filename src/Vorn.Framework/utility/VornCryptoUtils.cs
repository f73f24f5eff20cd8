using System.Security.Cryptography;
using System.Text;

namespace VornFramework;

/// <summary>MD5 of texts and files, as 32 lower-case hexadecimal digits or their middle 16.</summary>
public static class VornCryptoUtils
{
    /// <summary>Starts the message of every file hashing failure; the underlying error's message follows directly.</summary>
    public const string Md5FileFailMessage = "md5 file fail, error:";

    private const int ShortStart = 8;
    private const int ShortLength = 16;

    /// <summary>MD5 of the text's ASCII encoding; a character outside ASCII counts as "?".</summary>
    public static string MD5EncodeString32(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>Characters 8 to 23 of <see cref="MD5EncodeString32"/>.</summary>
    public static string MD5EncodeString16(string text) => Shorten(MD5EncodeString32(text));

    /// <summary>MD5 of the file's bytes; an empty text when no file exists at the path.</summary>
    public static string MD5File32(string path) => File.Exists(path) ? HashFile(path) : "";

    /// <summary>Characters 8 to 23 of <see cref="MD5File32"/>; a missing file is an error.</summary>
    public static string MD5File16(string path) => Shorten(MD5File32(path));

    /// <summary>
    /// MD5 of the file's bytes. Every failure, a missing file included, is raised as an error whose
    /// message is <see cref="Md5FileFailMessage"/> followed by the underlying error's message.
    /// </summary>
    internal static string HashFile(string path)
    {
        try
        {
            using FileStream stream = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new Exception(Md5FileFailMessage + e.Message, e);
        }
    }

    /// <summary>The middle 8 bytes of a 16-byte digest written as 32 hexadecimal digits.</summary>
    internal static string Shorten(string md5) => md5.Substring(ShortStart, ShortLength);
}
