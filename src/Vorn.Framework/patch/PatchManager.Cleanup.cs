using System.Diagnostics;
using System.Text;
using VornEngine.Content;
using VornEngine.IO;

namespace VornFramework;

// Deletion of files and cached bundles that no manifest uses any more.
public sealed partial class PatchManager
{
    /// <summary>
    /// True when no manifest uses the file of this signed name. A manifest file is used only
    /// under its current sign. Any other file is used when the responsible manifest, or any other
    /// of the current and package manifests, names this very version of it: the responsible
    /// manifest changes with the update mode, and a file that one of them still lists may be
    /// wanted again without a download.
    /// </summary>
    internal bool IsUnusedFile(string signedFileName)
    {
        string name = AssetBundleFileInfo.GetUnsignedFileName(signedFileName);
        if (IsConfigFile(name))
        {
            string sign = name == ConfigFileName ? _configSign : _remoteConfigSign;
            return signedFileName != AssetBundleFileInfo.GetSignedFileName(name, sign);
        }
        bool variants = IsVariantsFile(signedFileName);
        return !Uses(GetFileManifest(name)) && !Uses(_manifest) && !Uses(_remoteManifest)
            && !Uses(_originManifest) && !Uses(_originRemoteManifest);

        bool Uses(AssetBundleFileManifest manifest) =>
            (manifest.fileInfoDict.TryGetValue(name, out AssetBundleFileInfo? entry) && entry.signedFileName == signedFileName)
            || (variants && manifest.variantFileInfoDict.ContainsKey(signedFileName));
    }

    /// <summary>
    /// Deletes the files of the persistent bundle folder and the cached bundles that no manifest
    /// uses, and marks the clean-up done. Refused while the last start-up could not read all it
    /// needs: the manifests then do not describe what the device holds.
    /// </summary>
    internal void DeleteUnusedFiles()
    {
        if (_deleteUnusedFilesBlocked)
        {
            s_logger.Warn(PatchMessages.DeleteUnusedFilesBlocked);
            return;
        }
        bool complete = DeleteUnusedPersistentFiles();
        if (!AssetBundleConst.UseChunkBasedCompression)
        {
            complete &= DeleteUnusedCaching();
        }
        // A pass that could not delete everything it meant to stays due, so the next start tries again.
        if (complete)
        {
            PreferenceStore.SetInt(DeleteUnusedFilesPrefsKey, 0);
        }
    }

    private bool DeleteUnusedPersistentFiles()
    {
        long started = Stopwatch.GetTimestamp();
        var deleted = new StringBuilder();
        int count = 0;
        bool complete = true;
        foreach (string file in DirectoryEx.GetFiles(_persistentDataPath))
        {
            string name = Path.GetFileName(file);
            if (!IsUnusedFile(name))
            {
                continue;
            }
            try
            {
                File.Delete(file);
                deleted.Append(name).Append('\n');
                count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                complete = false;
                s_logger.Error(PatchMessages.Format(PatchMessages.DeleteFailedFormat, file, e.Message));
            }
        }
        LogDeleted(count, started, deleted, PatchMessages.NoUnusedFile, PatchMessages.DeletedUnusedFilesFormat);
        return complete;
    }

    private bool DeleteUnusedCaching()
    {
        long started = Stopwatch.GetTimestamp();
        var cleared = new StringBuilder();
        int count = 0;
        bool complete = true;
        foreach (string root in BundleCache.GetRootFolders())
        {
            if (!Directory.Exists(root))
            {
                s_logger.Warn([PatchMessages.CachePathNotExists, root]);
                continue;
            }
            foreach (string folder in Directory.GetDirectories(root))
            {
                string name = Path.GetFileName(folder);
                if (!IsUnusedFile(name))
                {
                    continue;
                }
                try
                {
                    BundleCache.ClearAllCachedVersions(name);
                    cleared.Append(name).Append('\n');
                    count++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    complete = false;
                    s_logger.Error(PatchMessages.Format(PatchMessages.DeleteFailedFormat, folder, e.Message));
                }
            }
        }
        LogDeleted(count, started, cleared, PatchMessages.NoUnusedCaching, PatchMessages.ClearedUnusedCachingFormat);
        return complete;
    }

    private static void LogDeleted(int count, long started, StringBuilder names, string none, string format)
    {
        if (count == 0)
        {
            s_logger.Info(none);
            return;
        }
        float seconds = (float)Stopwatch.GetElapsedTime(started).TotalSeconds;
        s_logger.Info(PatchMessages.Format(format, count, seconds) + names);
    }
}
