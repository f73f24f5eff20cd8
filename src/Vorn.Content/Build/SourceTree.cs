using VornEngine.IO;

namespace VornContent.Build;

/// <summary>Lists a source folder the same way on every machine.</summary>
internal static class SourceTree
{
    /// <summary>
    /// Every file below <paramref name="root"/>: its path relative to the root with "/" between
    /// segments, and its path as found (the root as given joined with the relative path, which is
    /// what messages show), in ordinal order of the relative paths. Names beginning with "."
    /// (editor and system files such as .DS_Store or .gitkeep) are left out; any other name must be
    /// a plain file name.
    /// </summary>
    public static List<(string Relative, string Path)> Files(string root)
    {
        var result = new List<(string, string)>();
        if (Directory.Exists(root))
        {
            Walk(root, "", result);
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return result;
    }

    private static void Walk(string folder, string prefix, List<(string, string)> into)
    {
        foreach (string entry in Directory.EnumerateFileSystemEntries(folder))
        {
            string name = Path.GetFileName(entry);
            if (name.StartsWith('.'))
            {
                continue;
            }
            if (!SafePath.IsPlainFileName(name))
            {
                throw new ContentInputException($"{entry}: \"{name}\" is not a plain file name (no separators, \":\" or control characters, no \"..\", not ending in \".\" or a blank)");
            }
            string relative = prefix + name;
            if (Directory.Exists(entry))
            {
                Walk(entry, relative + "/", into);
            }
            else
            {
                into.Add((relative, entry));
            }
        }
    }
}
