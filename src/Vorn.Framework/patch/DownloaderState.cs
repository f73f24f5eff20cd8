namespace VornFramework;

/// <summary>Where a <see cref="FileDownloader"/> stands; one download at a time per downloader.</summary>
internal enum DownloaderState
{
    /// <summary>Never handed over, or its last download has completed.</summary>
    Idle,

    /// <summary>In the manager's waiting queue.</summary>
    Waiting,

    /// <summary>Its transfer routine runs.</summary>
    Running,
}
