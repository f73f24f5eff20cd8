using StbImageWriteSharp;
using VornEngine;
using VornEngine.IO;

namespace VornPlayer;

/// <summary>Writes a frame's pixels as a PNG, atomically: a cut-off run never leaves half a picture under the name.</summary>
internal static class ScreenshotWriter
{
    /// <summary>Writes top-down RGBA rows; failures are logged and reported as false.</summary>
    public static bool Write(string path, int width, int height, byte[] rgba)
    {
        try
        {
            AtomicFile.Write(path, stream =>
                new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream));
            EngineLog.Log(PlayerMessages.ScreenshotWritten(Path.GetFullPath(path), width, height));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error(PlayerMessages.ScreenshotFailed(path, e.Message));
            return false;
        }
    }
}
