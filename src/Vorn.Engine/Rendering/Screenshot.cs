using VornEngine.Content;
using VornEngine.IO;
using VornEngine.SceneGraph;

namespace VornEngine.Rendering;

/// <summary>Saving what a backend last drew.</summary>
public static class Screenshot
{
    /// <summary>The screen's last completed frame as a texture (bottom row first).</summary>
    public static Texture Capture(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var texture = new Texture(backend.Width, backend.Height) { Name = "Screenshot" };
        byte[] pixels = new byte[backend.Width * backend.Height * 4];
        backend.ReadPixels(null, pixels);
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>
    /// Writes the screen's last completed frame as a PNG file, replacing the file atomically so a
    /// reader never sees half a picture. Creates the folder when it is missing.
    /// </summary>
    public static void WritePng(IRenderBackend backend, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Texture texture = Capture(backend);
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            AtomicFile.WriteAllBytes(path, texture.EncodeToPNG());
        }
        finally
        {
            EngineObject.DestroyNow(texture);
        }
    }
}
