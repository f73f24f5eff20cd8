using System.Text;
using VornEngine.Values;

namespace VornFramework.Tests;

/// <summary>
/// One build of the content as the content builder publishes it: files under signed names cut
/// from their MD5, the two manifests, their signs and the build info. It can be written as a
/// package's bundle folder or served by a <see cref="ContentServer"/>.
/// </summary>
internal sealed class ContentVersion
{
    public const string Timestamp = "fixture-build-1";

    public ContentVersion(params (string Name, string Content)[] files)
    {
        var main = new StringBuilder();
        var remote = new StringBuilder();
        foreach ((string name, string content) in files)
        {
            byte[] bytes = Body(content);
            string hash = Hash128.ComputeMD5(bytes).ToString();
            var entry = new AssetBundleFileInfo(name, hash, (ulong)bytes.Length);
            Files.Add(entry.signedFileName, bytes);
            Entries.Add(name, entry);
            (PatchManager.IsRemoteFile(name) ? remote : main).Append(entry).Append('\n');
        }
        ManifestBytes = Encoding.UTF8.GetBytes(main.ToString());
        RemoteManifestBytes = Encoding.UTF8.GetBytes(remote.ToString());
        ConfigSign = SignOf(ManifestBytes);
        RemoteConfigSign = SignOf(RemoteManifestBytes);
        ManifestName = AssetBundleFileInfo.GetSignedFileName(PatchManager.ConfigFileName, ConfigSign);
        RemoteManifestName = AssetBundleFileInfo.GetSignedFileName(PatchManager.RemoteConfigFileName, RemoteConfigSign);
        Files.Add(ManifestName, ManifestBytes);
        Files.Add(RemoteManifestName, RemoteManifestBytes);
    }

    /// <summary>Every file of the build by signed name, the two manifests included.</summary>
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>The manifest entries of the content files by unsigned name.</summary>
    public Dictionary<string, AssetBundleFileInfo> Entries { get; } = new(StringComparer.Ordinal);

    public byte[] ManifestBytes { get; }

    public byte[] RemoteManifestBytes { get; }

    public string ConfigSign { get; }

    public string RemoteConfigSign { get; }

    public string ManifestName { get; }

    public string RemoteManifestName { get; }

    /// <summary>The signed name of a content file of this build.</summary>
    public string this[string name] => Entries[name].signedFileName;

    /// <summary>A file body of a few kilobytes, so that transfers take more than one read.</summary>
    public static byte[] Body(string content) =>
        Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(content + "\n", 400)));

    /// <summary>Writes the build as a package's bundle folder, with its build info.</summary>
    public void WritePackage(string packagePath)
    {
        string folder = Path.Combine(packagePath, AssetBundleConst.AssetBundleFolder);
        Directory.CreateDirectory(folder);
        foreach ((string name, byte[] bytes) in Files)
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
        File.WriteAllText(Path.Combine(folder, AssetBundleConst.AssetBundleBuildInfo), $"{Timestamp}|{ConfigSign}|{RemoteConfigSign}");
    }

    private static string SignOf(byte[] bytes) => Hash128.ComputeMD5(bytes).ToString().Substring(8, 16);
}
