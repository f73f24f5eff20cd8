using VornContent.Build;
using VornContent.Progress;

namespace VornContent.Publish;

/// <summary>
/// Publishes a game as a new content version of a content server folder. Every versioned file
/// carries its sign in its name, so the files of earlier versions stay where they are and clients
/// still on them go on updating; only the build info and <c>latest.json</c> are replaced, and they
/// are written last, so a client that reads the new signs finds every file they name.
/// </summary>
internal static class ContentPublisher
{
    public static PublishResult Publish(string gameFolder, string serverFolder, IBuildProgress progress)
    {
        ContentServerFolder server = ContentServerFolder.Open(serverFolder);
        // The build goes into a hidden folder inside the server folder, so that placing its files
        // are renames on one file system and an interrupted publish leaves only a hidden folder.
        string work = server.NewWorkFolder();
        try
        {
            BuildResult build = PackageBuilder.Build(gameFolder, work, progress, withRemoteBundles: true);
            List<(string From, string To)> files = Layout(build, work, server);
            progress.BeginStage($"Publishing to {server.Root}", files.Count + 1);
            int written = 0;
            foreach ((string from, string to) in files)
            {
                bool placed = ContentServerFolder.Place(to, File.ReadAllBytes(from));
                written += placed ? 1 : 0;
                progress.Step(Path.GetRelativePath(server.Root, to).Replace(Path.DirectorySeparatorChar, '/') + (placed ? "" : " (already there)"));
            }
            var version = new PublishedVersion(build.ConfigSign, build.RemoteConfigSign, build.ConfigManifestFileName);
            written += ContentServerFolder.Place(server.LatestRecordPath, version.ToBytes()) ? 1 : 0;
            progress.Step(ContentServerFolder.LatestRecord);
            return new PublishResult(server.Root, build, written, files.Count + 1 - written);
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    /// <summary>
    /// Where each built file goes, in the order it must be written: the files a version's manifests
    /// name before the manifests, and the replaced build info after everything versioned.
    /// </summary>
    private static List<(string From, string To)> Layout(BuildResult build, string work, ContentServerFolder server)
    {
        string builtBundles = Path.Combine(work, PackageFileNames.AssetBundlesFolder);
        string builtConfig = Path.Combine(work, PackageFileNames.ConfigFolder);
        string[] manifests =
        [
            PackageFileNames.Signed(PackageFileNames.FileManifest, build.ConfigSign),
            PackageFileNames.Signed(PackageFileNames.RemoteFileManifest, build.RemoteConfigSign),
        ];
        string[] bundleFiles = [.. build.Bundles.Select(b => b.SignedName), .. manifests];
        // The package's unsigned config manifest is for the device only: the client fetches the
        // signed one that latest.json names.
        string[] tables =
        [
            .. Directory.GetFiles(builtConfig).Select(Path.GetFileName).OfType<string>()
                .Where(name => name != ConfigTables.PackageManifest && name != build.ConfigManifestFileName)
                .Order(StringComparer.Ordinal),
        ];

        var files = new List<(string, string)>();
        foreach (string platform in ContentServerFolder.PlatformFolders)
        {
            files.AddRange(bundleFiles.Select(name => (Path.Combine(builtBundles, name), Path.Combine(server.BundleFolder(platform), name))));
        }
        files.AddRange(tables.Select(name => (Path.Combine(builtConfig, name), Path.Combine(server.ConfigRoot, name))));
        files.Add((Path.Combine(builtConfig, build.ConfigManifestFileName), Path.Combine(server.ConfigRoot, build.ConfigManifestFileName)));
        foreach (string platform in ContentServerFolder.PlatformFolders)
        {
            files.Add((Path.Combine(builtBundles, PackageFileNames.BuildInfo), Path.Combine(server.BundleFolder(platform), PackageFileNames.BuildInfo)));
        }
        return files;
    }
}
