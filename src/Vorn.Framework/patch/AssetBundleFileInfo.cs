using System.Globalization;
using VornEngine.IO;

namespace VornFramework;

/// <summary>
/// One line of a bundle file manifest: a content file's unsigned name, its 128-bit hash and size,
/// and the signed name it is stored and fetched under. Entries are shared with download requests
/// and are not changed once constructed.
/// </summary>
public sealed class AssetBundleFileInfo
{
    public const char FileNameSplit = '-';
    public const char VariantSplit = '.';
    public const char PropertSeparator = '|';

    private const int SignStart = 8;
    private const int SignLength = 16;
    private const int FieldCount = 3;

    // Eight zeros on each side turn a 16-character config sign into a hash text whose cut sign is
    // the config sign itself.
    private const string WideningPad = "00000000";

    /// <summary>
    /// An entry from its parts. A 16-character <paramref name="hash128"/> is a config sign and is
    /// widened to 32 characters; any other hash text is kept as given.
    /// </summary>
    /// <exception cref="FormatException">The name or the hash is malformed.</exception>
    public AssetBundleFileInfo(string fileName, string hash128, ulong size)
    {
        ArgumentNullException.ThrowIfNull(hash128);
        Initialize(fileName, hash128.Length == SignLength ? WideningPad + hash128 + WideningPad : hash128, size);
    }

    /// <summary>An entry read from one manifest line, "name|hash|size"; fields after the third are ignored.</summary>
    /// <exception cref="FormatException">The line is malformed.</exception>
    public AssetBundleFileInfo(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        string[] pieces = line.Split(PropertSeparator);
        if (pieces.Length < FieldCount)
        {
            throw new FormatException(PatchMessages.Format(PatchMessages.LineFieldsFormat, line));
        }
        if (!ulong.TryParse(pieces[2], NumberStyles.None, CultureInfo.InvariantCulture, out ulong size))
        {
            throw new FormatException(PatchMessages.Format(PatchMessages.SizeFormat, pieces[0], pieces[2]));
        }
        Initialize(pieces[0], pieces[1], size);
    }

    /// <summary>The unsigned file name, the entry's key in a manifest.</summary>
    public string fileName { get; private set; } = "";

    /// <summary>The 16 characters of <see cref="hash128"/> from index 8.</summary>
    public string sign { get; private set; } = "";

    /// <summary>The file's hash as text, normally 32 hexadecimal digits.</summary>
    public string hash128 { get; private set; } = "";

    /// <summary>The text between the first "." of the name and the next one; "" for a name without ".".</summary>
    public string variant { get; private set; } = "";

    public ulong size { get; private set; }

    public string signedFileName { get; private set; } = "";

    /// <summary>The signed name of the part of the name before its first "."; the signed name when there is none.</summary>
    public string signedFileNameWithoutVariant { get; private set; } = "";

    /// <summary>
    /// Sets every field from the three values. Nothing changes when they are refused: a name must be
    /// a plain file name (it is joined to folders and URLs) without "-" (the unsigned name of its
    /// signed name must be the name again, or clean-up would judge its file unused), a hash at least
    /// 24 characters long, and the sign cut from it 16 hexadecimal digits.
    /// </summary>
    /// <exception cref="FormatException">The name or the hash is malformed; a bad name raises the subtype that manifests skip.</exception>
    public void Initialize(string fileName, string hash128, ulong size)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(hash128);
        if (!SafePath.IsPlainFileName(fileName))
        {
            throw new ManifestFileNameException(PatchMessages.Format(PatchMessages.FileNameFormat, fileName));
        }
        if (fileName.Contains(FileNameSplit))
        {
            throw new ManifestFileNameException(PatchMessages.Format(PatchMessages.FileNameSplitFormat, fileName));
        }
        if (hash128.Length < SignStart + SignLength)
        {
            throw new FormatException(PatchMessages.Format(PatchMessages.HashTooShortFormat, fileName, hash128));
        }
        string sign = hash128.Substring(SignStart, SignLength);
        if (!IsSign(sign))
        {
            throw new FormatException(PatchMessages.Format(PatchMessages.SignFormat, fileName, sign, hash128));
        }

        this.fileName = fileName;
        this.hash128 = hash128;
        this.size = size;
        this.sign = sign;
        signedFileName = GetSignedFileName(fileName, sign);
        if (fileName.Contains(VariantSplit))
        {
            string[] pieces = fileName.Split(VariantSplit);
            signedFileNameWithoutVariant = GetSignedFileName(pieces[0], sign);
            variant = pieces[1];
        }
        else
        {
            signedFileNameWithoutVariant = signedFileName;
            variant = "";
        }
    }

    /// <summary>The manifest line form, "name|hash|size"; it reads back to an equal entry.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{fileName}{PropertSeparator}{hash128}{PropertSeparator}{size}");

    /// <summary>
    /// The last path component of <paramref name="fileName"/> with "-" and the sign inserted before
    /// its extension (from its last "."): ui_login gives ui_login-s, "AssetBundleFiles.txt" gives
    /// AssetBundleFiles-s.txt.
    /// </summary>
    public static string GetSignedFileName(string fileName, string sign)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(sign);
        (string stem, string extension) = SplitExtension(fileName);
        return stem + FileNameSplit + sign + extension;
    }

    /// <summary>
    /// The last path component of <paramref name="signedFileName"/> with everything from the first
    /// "-" of its stem up to its extension removed; a name without "-" comes back unchanged.
    /// </summary>
    public static string GetUnsignedFileName(string signedFileName)
    {
        ArgumentNullException.ThrowIfNull(signedFileName);
        (string stem, string extension) = SplitExtension(signedFileName);
        int split = stem.IndexOf(FileNameSplit);
        return (split < 0 ? stem : stem[..split]) + extension;
    }

    /// <summary>True for exactly 16 hexadecimal digits, the form of every sign.</summary>
    internal static bool IsSign(string? text)
    {
        if (text is null || text.Length != SignLength)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    // Both separators count, so that a name means the same file on every platform.
    private static (string Stem, string Extension) SplitExtension(string path)
    {
        string name = path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
        int dot = name.LastIndexOf(VariantSplit);
        return dot < 0 ? (name, "") : (name[..dot], name[dot..]);
    }
}
