namespace VornDemoServer.Roles;

/// <summary>
/// Maps request paths to files of the content folder. Only a regular file inside the folder, named
/// by plain path segments, is ever answered: no parent or dot-named segments (which also keeps the
/// publisher's temporary files out of sight), no separators or escapes hidden in a segment, no
/// folders (there is no listing), and nothing reached through a link, which could point anywhere.
/// </summary>
internal sealed class ContentFiles
{
    private static readonly char[] s_refused = ['\\', '%', ':', '\0', .. Path.GetInvalidFileNameChars()];

    public ContentFiles(string folder) => Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    public string Root { get; }

    /// <summary>The file for a decoded request path ("/AssetBundles/Android/ui_login-…"), or null when none may be answered.</summary>
    public string? Resolve(string requestPath)
    {
        if (!requestPath.StartsWith('/'))
        {
            return null;
        }
        string[] segments = requestPath[1..].Split('/');
        if (segments.Any(s => s.Length == 0 || s.StartsWith('.') || s.IndexOfAny(s_refused) >= 0))
        {
            return null;
        }
        string path = Root;
        foreach (string segment in segments)
        {
            path = Path.Join(path, segment);
            var entry = new FileInfo(path);
            if (entry.LinkTarget is not null)
            {
                return null;
            }
        }
        string full = Path.GetFullPath(path);
        bool inside = full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside && File.Exists(full) ? full : null;
    }
}
