namespace VornFramework;

/// <summary>
/// Every text the content-update classes log or raise. Formats take their arguments in the order
/// their names give; texts without arguments are followed by the value they name.
/// </summary>
internal static class PatchMessages
{
    // Bundle file manifest lines and build info.

    /// <summary>{0} the line.</summary>
    public const string LineFieldsFormat = "the line \"{0}\" has fewer than three fields separated by \"|\"";

    /// <summary>{0} the file name, {1} the size field.</summary>
    public const string SizeFormat = "the size \"{1}\" of \"{0}\" is not a decimal unsigned 64-bit number";

    /// <summary>{0} the file name, {1} the hash.</summary>
    public const string HashTooShortFormat = "the hash \"{1}\" of \"{0}\" is shorter than 24 characters";

    /// <summary>{0} the file name, {1} the sign, {2} the hash it was cut from.</summary>
    public const string SignFormat =
        "the sign \"{1}\" of \"{0}\" (characters 8 to 23 of the hash \"{2}\") is not 16 hexadecimal digits";

    /// <summary>{0} the file name.</summary>
    public const string FileNameFormat =
        "the file name \"{0}\" is not a plain file name (it is empty, holds a path separator or \"..\", or is rooted)";

    /// <summary>{0} the line number, {1} where the manifest came from, {2} what is wrong.</summary>
    public const string ManifestLineFormat = "line {0} of {1}: {2}";

    /// <summary>{0} the line number, {1} where the manifest came from, {2} what is wrong.</summary>
    public const string SkippedLineFormat = "Skipped line {0} of {1}: {2}";

    /// <summary>Where a manifest read without a named source came from.</summary>
    public const string UnnamedManifest = "the manifest";

    // Patch manager start-up.

    public const string GotNewBuildTimestamp = "Got new build timestamp. ";

    public const string GetFileLocalURLFailed = "Get file localURL failed. FileName:";

    public const string GetHash128Failed = "Get AssetBundle hash128 failed. FileName:";

    /// <summary>{0} the file name, {1} the hash text.</summary>
    public const string Hash128InvalidFormat =
        "Get AssetBundle hash128 failed. FileName:{0} Error:the hash \"{1}\" is not 32 hexadecimal digits";

    /// <summary>{0} the URL, {1} the error text.</summary>
    public const string BuildInfoLoadFailedFormat =
        "Load build info failed. URL:{0} Error:{1}. The stored content state is kept and no unused file is deleted.";

    /// <summary>{0} the config sign, {1} the remote config sign.</summary>
    public const string BuildInfoSignsFormat =
        "its signs \"{0}\" and \"{1}\" are not both 16 hexadecimal digits";

    /// <summary>{0} the URL, {1} the error text.</summary>
    public const string ManifestLoadFailedFormat =
        "Load manifest failed. URL:{0} Error:{1}. No unused file is deleted.";

    /// <summary>{0} the manifest's file name, {1} the sign.</summary>
    public const string ManifestSignFormat =
        "Load manifest failed. FileName:{0} Error:its sign \"{1}\" is not 16 hexadecimal digits. No unused file is deleted.";

    /// <summary>{0} the preference key, {1} the stored text.</summary>
    public const string StoredSignFormat =
        "The stored sign \"{1}\" under \"{0}\" is not 16 hexadecimal digits; the package's manifest is used instead.";

    /// <summary>{0} the refused value, {1} the time-out that stays.</summary>
    public const string ProgressTimeoutFormat =
        "SetProgressTimeout refused {0}: the time-out is a positive number of seconds; it stays {1}.";

    /// <summary>{0} the folder, {1} the error text.</summary>
    public const string CreateFolderFailedFormat = "Create folder failed. Path:{0} Error:{1}";

    public static string Format(string format, params object?[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
}
