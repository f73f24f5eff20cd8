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

    /// <summary>{0} the file name.</summary>
    public const string FileNameSplitFormat =
        "the file name \"{0}\" holds \"-\", where its signed name would be cut back, so its file could not be told apart from another's";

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

    // Downloads of content files.

    public const string FileHasDownloaded = "File has downloaded:";

    public const string StartLoadFile = "Start load file:";

    public const string DownloadFileSuccess = "Download file success:";

    /// <summary>{0} the file name, {1} the reason.</summary>
    public const string DownloadFileFailedFormat = "Download file[{0}] failed. Error:{1}";

    /// <summary>The reason of a transfer whose received bytes did not move for longer than the stall time-out.</summary>
    public const string Timeout = "Timeout";

    /// <summary>The reason of a failed transfer that gave no error text.</summary>
    public const string Unknown = "Unkown";

    /// <summary>{0} the bytes received, {1} the manifest's size.</summary>
    public const string SizeMismatchFormat = "the body has {0} bytes where the manifest says {1}";

    /// <summary>{0} the MD5 of the body, {1} the manifest's hash.</summary>
    public const string HashMismatchFormat = "the MD5 of the body is {0} where the manifest says {1}";

    /// <summary>{0} characters 8 to 23 of the body's MD5, {1} the manifest's sign.</summary>
    public const string SignMismatchFormat = "the MD5 of the body carries the sign {0} where the manifest's sign is {1}";

    /// <summary>{0} the path, {1} the error text.</summary>
    public const string SaveFailedFormat = "saving {0} failed: {1}";

    /// <summary>{0} the path, {1} the error text.</summary>
    public const string ReadFailedFormat = "reading {0} failed: {1}";

    /// <summary>{0} the path, {1} the error text.</summary>
    public const string FlushFailedFormat = "flushing {0} to the disk failed: {1}";

    /// <summary>{0} the file name, {1} what is wrong.</summary>
    public const string TempFileCheckFailedFormat =
        "The downloaded file {0} in the temporary folder failed its check ({1}); it is deleted and fetched again.";

    /// <summary>{0} the signed file name, {1} the error text.</summary>
    public const string MoveFailedFormat = "Moving the downloaded file {0} into place failed: {1}. The update is not installed.";

    /// <summary>{0} the signed file name, {1} the expected size, {2} the size found (-1: no file).</summary>
    public const string NotInPlaceFormat =
        "The downloaded file {0} is not in place with its size {1} after the move (found {2}). The update is not installed.";

    // The scripts' update operations.

    /// <summary>{0} the config sign, {1} the remote config sign.</summary>
    public const string InitializeParamsSignFormat =
        "InitializeParams refused the signs \"{0}\" and \"{1}\": a sign is empty or 16 hexadecimal digits. Nothing is changed.";

    public const string InitializeParamsNoBuildInfo =
        "InitializeParams refused: the package's build info could not be read, so no update can be judged. Nothing is changed.";

    public const string NoUpdateParams = "No target sign is known yet: call InitializeParams first.";

    public const string FileNotExist = "The file is not exist: ";

    public const string FileNoNeedDownload = "File do not need download:";

    /// <summary>{0} the folder, {1} the error text.</summary>
    public const string ClearFolderFailedFormat = "Clear folder failed. Path:{0} Error:{1}";

    // Clean-up of unused files.

    public const string NoUnusedFile = "No unused file.";

    /// <summary>{0} the count, {1} the seconds spent; the names follow, one a line.</summary>
    public const string DeletedUnusedFilesFormat = "Delete {0} unused files, cost {1} seconds. File list:\n";

    public const string NoUnusedCaching = "No unused caching.";

    /// <summary>{0} the count, {1} the seconds spent; the names follow, one a line.</summary>
    public const string ClearedUnusedCachingFormat = "Clead {0} unused caching, cost {1} seconds. Caching list:\n";

    public const string CachePathNotExists = "Cache path not exists:";

    /// <summary>{0} the path, {1} the error text.</summary>
    public const string DeleteFailedFormat = "Delete unused file failed. Path:{0} Error:{1}";

    public const string DeleteUnusedFilesBlocked =
        "No unused file is deleted: this start-up could not read the build info or a manifest.";

    public static string Format(string format, params object?[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
}
