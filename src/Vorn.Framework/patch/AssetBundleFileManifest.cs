namespace VornFramework;

/// <summary>
/// One bundle file manifest ("AssetBundleFiles.txt" or "AssetBundleRemoteFiles.txt"): its entries
/// by file name, and its variant entries by signed name without the variant. Both tables and every
/// list taken from them keep the order in which names first appeared.
/// </summary>
public sealed class AssetBundleFileManifest
{
    public const char LineEndings = '\n';

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<AssetBundleFileManifest>().WithPrefixVornTag();

    private readonly OrderedDictionary<string, AssetBundleFileInfo> _fileInfoDict = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, AssetBundleFileInfo> _variantFileInfoDict = new(StringComparer.Ordinal);

    public AssetBundleFileManifest()
    {
    }

    /// <summary>A manifest holding the entries of <paramref name="text"/>.</summary>
    /// <exception cref="FormatException">A line is malformed.</exception>
    public AssetBundleFileManifest(string text) => Initialize(text);

    /// <summary>Every entry, keyed by its unsigned file name.</summary>
    public IReadOnlyDictionary<string, AssetBundleFileInfo> fileInfoDict => _fileInfoDict;

    /// <summary>The entries that carry a variant, keyed by their signed name without the variant.</summary>
    public IReadOnlyDictionary<string, AssetBundleFileInfo> variantFileInfoDict => _variantFileInfoDict;

    /// <summary>
    /// Adds the entries of <paramref name="text"/>, one per LF-separated line; white space around a
    /// line and blank lines are ignored. A later line of an existing name replaces its entry in its
    /// first position. A line whose file name is not a plain file name is logged and skipped.
    /// </summary>
    /// <exception cref="FormatException">
    /// A line is otherwise malformed; reading stops there and the entries of the lines before it stay.
    /// </exception>
    public void Initialize(string text) => Initialize(text, null);

    /// <summary>As <see cref="Initialize(string)"/>; <paramref name="source"/> names the file in errors.</summary>
    internal void Initialize(string text, string? source)
    {
        ArgumentNullException.ThrowIfNull(text);
        string from = source ?? PatchMessages.UnnamedManifest;
        string[] lines = text.Split(LineEndings);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0)
            {
                continue;
            }
            AssetBundleFileInfo entry;
            try
            {
                entry = new AssetBundleFileInfo(line);
            }
            catch (ManifestFileNameException e)
            {
                s_logger.Error(PatchMessages.Format(PatchMessages.SkippedLineFormat, i + 1, from, e.Message));
                continue;
            }
            catch (FormatException e)
            {
                throw new FormatException(PatchMessages.Format(PatchMessages.ManifestLineFormat, i + 1, from, e.Message), e);
            }
            _fileInfoDict[entry.fileName] = entry;
            if (entry.variant.Length > 0)
            {
                _variantFileInfoDict[entry.signedFileNameWithoutVariant] = entry;
            }
        }
    }

    /// <summary>Empties both tables, for a caller that reads the manifest again.</summary>
    public void Clear()
    {
        _fileInfoDict.Clear();
        _variantFileInfoDict.Clear();
    }

    /// <summary>The signed names of all entries.</summary>
    public List<string> GetAllSignedFileNameList() => [.. _fileInfoDict.Values.Select(e => e.signedFileName)];

    /// <summary>The signed names of the entries of these file names, in the order asked; unknown names are left out.</summary>
    public List<string> GetSignedFileNameList(IEnumerable<string> fileNames)
    {
        ArgumentNullException.ThrowIfNull(fileNames);
        var signedNames = new List<string>();
        foreach (string name in fileNames)
        {
            if (_fileInfoDict.TryGetValue(name, out AssetBundleFileInfo? entry))
            {
                signedNames.Add(entry.signedFileName);
            }
        }
        return signedNames;
    }

    /// <summary>The signed names of the entries whose file name satisfies <paramref name="predicate"/>.</summary>
    public List<string> GetSignedFileNameList(Func<string, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return [.. _fileInfoDict.Values.Where(e => predicate(e.fileName)).Select(e => e.signedFileName)];
    }

    /// <summary>The file names that satisfy <paramref name="predicate"/>.</summary>
    public List<string> GetFileNameList(Func<string, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return [.. _fileInfoDict.Keys.Where(predicate)];
    }

    /// <summary>Makes this manifest hold exactly the entries of <paramref name="other"/>, in its order.</summary>
    internal void ReplaceWith(AssetBundleFileManifest other)
    {
        Clear();
        foreach (KeyValuePair<string, AssetBundleFileInfo> pair in other._fileInfoDict)
        {
            _fileInfoDict.Add(pair.Key, pair.Value);
        }
        foreach (KeyValuePair<string, AssetBundleFileInfo> pair in other._variantFileInfoDict)
        {
            _variantFileInfoDict.Add(pair.Key, pair.Value);
        }
    }
}
