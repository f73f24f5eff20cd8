namespace VornFramework;

/// <summary>Downloads files and textures for the scripts and the update code. Its behaviour arrives with the download service.</summary>
public sealed class DownloaderManager : FrameworkComponent
{
}
