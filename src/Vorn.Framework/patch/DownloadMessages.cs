using System.Globalization;

namespace VornFramework;

/// <summary>
/// Every text the script download queue (<see cref="DownloaderManager"/>, <see cref="FileDownloader"/>,
/// <see cref="TextureDownloader"/>) logs or raises. Formats take their arguments in the order their
/// comments give; texts without arguments are followed by the value they name.
/// </summary>
internal static class DownloadMessages
{
    /// <summary>Followed by the remote URL.</summary>
    public const string DownloadFile = "Download file: ";

    /// <summary>Followed by the file name of the local copy.</summary>
    public const string LocalFile = "Local file from local: ";

    /// <summary>{0} the transfer's URL, {1} its error text.</summary>
    public const string DownloadFailedFormat = "Download file failed. URL: [{0}], Error: {1}";

    /// <summary>{0} the save path as given, {1} the persistent data directory, {2} the URL.</summary>
    public const string SavePathOutsideFormat =
        "Download refused: the save path \"{0}\" does not stay inside the persistent data directory \"{1}\" " +
        "once resolved; only paths below it may hold local copies. URL: [{2}]";

    /// <summary>{0} the time-out in seconds.</summary>
    public const string StalledFormat = "no data arrived for {0} seconds (the downloader's time-out)";

    /// <summary>{0} the error of the image decoder.</summary>
    public const string NotAnImageFormat = "the body is not a decodable PNG or JPEG image: {0}";

    /// <summary>{0} the file name of the local copy, {1} the reason.</summary>
    public const string SaveFailedFormat = "The local copy {0} could not be written: {1}";

    /// <summary>{0} the value given.</summary>
    public const string TimeoutInvalidFormat =
        "a downloader time-out is a finite number of seconds, 0 or more (0 for none), not {0}";

    public const string Busy =
        "this downloader is already waiting or running; hand it over again once its completion callback has run";

    public const string NoManager =
        "there is no DownloaderManager: downloads run on the framework component that the launch creates";

    public static string Format(string format, params object?[] arguments) =>
        string.Format(CultureInfo.InvariantCulture, format, arguments);
}
