using System.Text;
using System.Text.Json;
using VornEngine.Content;
using VornEngine.Values;

namespace VornFramework.Tests.Infrastructure;

/// <summary>
/// Writes the AssetBundles folder of a package: every bundle under its signed name, the bundle
/// manifest bundle "assetbundles", the two file manifests and the build info, as a content
/// build ships them. Bundles hold small object templates, or bytes given by the test.
/// </summary>
internal sealed class AssetPackage
{
    public const string AssetBundlesFolder = "AssetBundles";

    private readonly List<(string Name, byte[] Bytes, string[] Dependencies)> _bundles = [];
    private readonly HashSet<string> _notWritten = new(StringComparer.Ordinal);
    private readonly HashSet<string> _notInManifest = new(StringComparer.Ordinal);
    private bool _withBundleManifest = true;

    /// <summary>A bundle of object templates named after <paramref name="assetNames"/>.</summary>
    public AssetPackage Templates(string bundleName, string[] assetNames, params string[] dependencies) =>
        Bundle(bundleName, TemplateBundle(bundleName, assetNames), dependencies);

    /// <summary>A bundle of text assets named after <paramref name="assetNames"/> (Lua sources, for instance).</summary>
    public AssetPackage Texts(string bundleName, params string[] assetNames)
    {
        var writer = new AssetBundleWriter(bundleName);
        foreach (string name in assetNames)
        {
            writer.Add(name, BundleFormat.Types.Text, Encoding.UTF8.GetBytes("return \"" + name + "\""), ".lua.bytes");
        }
        return Bundle(bundleName, writer.ToBytes());
    }

    /// <summary>A bundle given as file bytes, listed in the file manifest with the bytes' hash.</summary>
    public AssetPackage Bundle(string bundleName, byte[] bytes, params string[] dependencies)
    {
        _bundles.Add((bundleName, bytes, dependencies));
        return this;
    }

    /// <summary>Lists the bundle in the manifests but leaves its file out of the package.</summary>
    public AssetPackage WithoutFile(string bundleName)
    {
        _notWritten.Add(bundleName);
        return this;
    }

    /// <summary>Leaves the bundle out of the file manifest (its file is still written).</summary>
    public AssetPackage Unlisted(string bundleName)
    {
        _notInManifest.Add(bundleName);
        return this;
    }

    /// <summary>Ships no generated bundle manifest bundle; the test gives its own "assetbundles" file, or none.</summary>
    public AssetPackage WithoutBundleManifest()
    {
        _withBundleManifest = false;
        return this;
    }

    /// <summary>Writes the folder into the package path and returns its path.</summary>
    public string WriteTo(string packagePath)
    {
        string folder = Path.Combine(packagePath, AssetBundlesFolder);
        Directory.CreateDirectory(folder);
        var files = new List<(string Name, byte[] Bytes)>();
        foreach ((string name, byte[] bytes, _) in _bundles)
        {
            files.Add((name, bytes));
        }

        if (_withBundleManifest)
        {
            files.Add((AssetBundleConst.BundleManifestName, BundleManifestBundle()));
        }
        var manifest = new StringBuilder();
        var remoteManifest = new StringBuilder();
        foreach ((string name, byte[] bytes) in files)
        {
            string hash = Hash128.ComputeMD5(bytes).ToString();
            if (!_notWritten.Contains(name))
            {
                File.WriteAllBytes(Path.Combine(folder, SignedName(name, hash)), bytes);
            }
            if (!_notInManifest.Contains(name))
            {
                StringBuilder into = name.StartsWith(AssetBundleConst.RemoteBundlePrefix, StringComparison.Ordinal) ? remoteManifest : manifest;
                into.Append(name).Append('|').Append(hash).Append('|').Append(bytes.Length).Append('\n');
            }
        }
        string configSign = WriteManifest(folder, AssetBundleConst.AssetBundleFiles, manifest.ToString());
        string remoteConfigSign = WriteManifest(folder, AssetBundleConst.AssetBundleRemoteFiles, remoteManifest.ToString());
        File.WriteAllText(Path.Combine(folder, AssetBundleConst.AssetBundleBuildInfo), "fixture-build|" + configSign + "|" + remoteConfigSign);
        return folder;
    }

    /// <summary>The file name a bundle is stored under: its name, "-" and characters 8 to 23 of its hash.</summary>
    public static string SignedName(string name, string hash) => AssetBundleFileInfo.GetSignedFileName(name, hash.Substring(8, 16));

    public static byte[] TemplateBundle(string bundleName, params string[] assetNames)
    {
        var writer = new AssetBundleWriter(bundleName);
        foreach (string name in assetNames)
        {
            writer.Add(name, BundleFormat.Types.Template, Encoding.UTF8.GetBytes($$"""{"name":"{{name}}","components":[],"children":[]}"""), ".template.json");
        }
        return writer.ToBytes();
    }

    private byte[] BundleManifestBundle()
    {
        var data = new BundleManifestData
        {
            Bundles = [.. _bundles.Select(b => new BundleManifestEntry { Name = b.Name, Hash = Hash128.ComputeMD5(b.Bytes).ToString(), Dependencies = [.. b.Dependencies] })],
            Variants = [.. _bundles.Select(b => b.Name).Where(n => n.Contains('.'))],
        };
        var writer = new AssetBundleWriter(AssetBundleConst.BundleManifestName);
        writer.Add(BundleManifest.AssetName, BundleFormat.Types.Manifest, JsonSerializer.SerializeToUtf8Bytes(data));
        return writer.ToBytes();
    }

    private static string WriteManifest(string folder, string fileName, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        string sign = Hash128.ComputeMD5(bytes).ToString().Substring(8, 16);
        File.WriteAllBytes(Path.Combine(folder, AssetBundleFileInfo.GetSignedFileName(fileName, sign)), bytes);
        return sign;
    }
}
