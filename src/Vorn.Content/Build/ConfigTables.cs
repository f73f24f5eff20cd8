using System.Text.Json.Nodes;

namespace VornContent.Build;

/// <summary>
/// The package's configuration tables. Each table file of the game's Config folder is stored
/// under a name that carries the sign of its bytes (<c>Item.json</c> becomes
/// <c>Item-&lt;sign&gt;.bytes</c>), since the config loader treats a file name as one version of a
/// table. The tables are listed, key <c>&lt;table&gt;.bytes</c> to file name, in a manifest stored under a
/// signed name of its own, and <c>ConfigManifest.txt</c> lists the same tables plus that manifest's
/// file name under <c>config_md5</c>, so that a game whose current manifest is the one shipped
/// reads it from the package.
/// </summary>
internal static class ConfigTables
{
    public const string PackageManifest = "ConfigManifest.txt";
    public const string ManifestKey = "config_md5";
    public const string TableExtension = ".bytes";

    /// <summary>The tables of the game, by key in ordinal order; two files of one table name are refused.</summary>
    public static SortedDictionary<string, (string Path, byte[] Bytes)> Read(string gameFolder)
    {
        string folder = Path.Combine(gameFolder, GameFolders.Config);
        var tables = new SortedDictionary<string, (string, byte[])>(StringComparer.Ordinal);
        foreach ((string relative, string path) in SourceTree.Files(folder))
        {
            if (relative.Contains('/'))
            {
                throw new ContentInputException($"{path}: configuration tables lie directly in the {GameFolders.Config} folder, not in folders below it");
            }
            string key = Path.GetFileNameWithoutExtension(relative) + TableExtension;
            if (tables.TryGetValue(key, out (string Path, byte[]) first))
            {
                throw new ContentInputException($"{path}: is the table \"{key}\" as {first.Path} is already; a table name must be unique");
            }
            tables[key] = (path, File.ReadAllBytes(path));
        }
        return tables;
    }

    /// <summary>Writes the tables and both manifests into <paramref name="configFolder"/>; returns the current manifest's file name.</summary>
    public static string Write(SortedDictionary<string, (string Path, byte[] Bytes)> tables, string configFolder)
    {
        Directory.CreateDirectory(configFolder);
        var entries = new JsonObject();
        foreach ((string key, (string _, byte[] bytes)) in tables)
        {
            string fileName = PackageFileNames.Signed(key, ContentHash.SignOf(bytes));
            File.WriteAllBytes(Path.Combine(configFolder, fileName), bytes);
            entries[key] = fileName;
        }
        byte[] current = JsonOutput.ToBytes(entries);
        string currentName = PackageFileNames.Signed(PackageManifest, ContentHash.SignOf(current));
        File.WriteAllBytes(Path.Combine(configFolder, currentName), current);
        var package = (JsonObject)entries.DeepClone();
        package[ManifestKey] = currentName;
        File.WriteAllBytes(Path.Combine(configFolder, PackageManifest), JsonOutput.ToBytes(package));
        return currentName;
    }
}
