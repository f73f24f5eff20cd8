namespace VornFramework;

/// <summary>
/// Every text the config file loader logs or raises. Formats take their arguments in the order
/// their names give; texts without arguments are followed by the value they name.
/// </summary>
internal static class ConfigMessages
{
    // Where a file is loaded from, logged for cheating users only.

    public const string LoadFromStreamingAssets = "Load config from streamingAssetsPath:";

    public const string LoadFromPersistentData = "Load config from persistentDataPath:";

    public const string DownloadConfig = "Download config:";

    // Table runs.

    public const string ConfigNotFound = "Config not found: ";

    public const string ConfigEmpty = "The config is empty: ";

    /// <summary>{0} the file name, {1} the error text.</summary>
    public const string DownloadFailedFormat = "Download config[{0}] filed. Error: {1}";

    // Checks of names and contents.

    /// <summary>{0} the file name.</summary>
    public const string FileNameFormat =
        "the file name \"{0}\" is not a plain file name (it is empty, holds a path separator or \"..\", or is rooted)";

    /// <summary>{0} the sign of the bytes, {1} the sign of the file name.</summary>
    public const string SignMismatchFormat =
        "the contents' sign {0} is not the sign {1} of the file name, so they are not that version of the file";

    /// <summary>{0} the most bytes a config file may have.</summary>
    public const string TooLargeFormat = "the file is longer than {0} bytes";

    /// <summary>{0} the file name, {1} where it was, {2} what is wrong with it.</summary>
    public const string LocalCopyRefusedFormat = "The copy of config {0} at {1} is not used: {2}";

    /// <summary>{0} the file name, {1} the path, {2} the error text.</summary>
    public const string SaveFailedFormat = "Saving config {0} to {1} failed, it will be fetched again next time. Error: {2}";

    public const string NoRootURL = "the server's config folder is not known yet: InitializeParams has not given its root URL";

    // Config manifests.

    /// <summary>{0} where the manifest came from, {1} what is wrong.</summary>
    public const string ManifestMalformedFormat = "The config manifest {0} is malformed: {1}";

    /// <summary>{0} where the manifest came from, {1} the key, {2} what is wrong.</summary>
    public const string ManifestEntrySkippedFormat = "Skipped the entry \"{1}\" of the config manifest {0}: {2}";

    /// <summary>{0} the member's JSON kind.</summary>
    public const string EntryNotTextFormat = "its value is a JSON {0}, not a string";

    public const string ManifestNotObject = "it is not a JSON object";

    // Parameters.

    /// <summary>{0} the count asked for, {1} the count kept.</summary>
    public const string MaxLoadingFileCountFormat =
        "SetMaxLoadingFileCount({0}) refused: at least one transfer must be allowed; the limit stays {1}";

    public const string RequestTimeoutNegative = "the request time-out is a number of seconds, 0 for none, never negative";

    public static string Format(string format, params object?[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
}
