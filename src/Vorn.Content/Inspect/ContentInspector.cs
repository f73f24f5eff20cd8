/*
 * Recognises what kind of content file a path leads to and prints its contents as headings and
 * aligned tables. Inspect reads the whole file once, tests the ZIP signature, the file name and
 * then the text, and hands over to one printer per kind. The printers share Table for layout and
 * report unusable input as ContentInputException, with the path in front of the message. The order
 * of the tests matters, because a build info would also pass the test for a bundle file manifest.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using VornContent.Build;
using VornEngine.Content;
using VornFramework;

namespace VornContent.Inspect;

/// <summary>
/// Prints what a content file holds: a bundle (its assets, and for the manifest bundle every
/// bundle's dependencies and the variants), a bundle file manifest, a build info or a config
/// manifest. The kind is told by the file's content, and by its name where content alone could mislead.
/// </summary>
internal static class ContentInspector
{
    /// <summary>
    /// The bytes that open a ZIP archive whose first record is a file entry. The u8 literal gives a
    /// span over constant data, so reading the property allocates nothing.
    /// </summary>
    private static ReadOnlySpan<byte> ZipSignature => "PK\u0003\u0004"u8;

    public static void Inspect(string path, TextWriter output)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Wrapped so that the message names the path the user gave; the cause stays attached
            // as the inner exception.
            throw new ContentInputException($"{path}: cannot be read: {e.Message}", e);
        }
        string name = Path.GetFileName(path);
        if (bytes.AsSpan().StartsWith(ZipSignature))
        {
            Bundle(path, bytes, output);
            return;
        }
        string text;
        try
        {
            // The strict decoder throws on invalid bytes, where the default one would put
            // replacement characters in their place and let binary data go on as text.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ContentInputException($"{path}: is neither a bundle nor UTF-8 text, so no content file this tool knows");
        }
        // The name is tested before the content because a build info is also text with |
        // separators and would otherwise be read as a bundle file manifest. Only the start of the
        // name is compared, and case matters.
        if (name.StartsWith(Path.GetFileNameWithoutExtension(PackageFileNames.BuildInfo), StringComparison.Ordinal))
        {
            BuildInfo(path, text, output);
        }
        else if (text.TrimStart().StartsWith('{'))
        {
            ConfigManifest(path, bytes, output);
        }
        else if (text.Contains('|'))
        {
            FileManifest(path, text, output);
        }
        else
        {
            // An empty file ends here too: it has no signature, decodes to empty text and contains
            // neither a brace nor a separator, unless its name already marked it as a build info.
            throw new ContentInputException($"{path}: is not a bundle, a bundle file manifest, a build info or a config manifest");
        }
    }

    private static void Bundle(string path, byte[] bytes, TextWriter output)
    {
        try
        {
            using var archive = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
            // This refusal, like the others thrown inside the try, leaves the method unchanged,
            // because the filter below catches only InvalidDataException and JsonException.
            ZipArchiveEntry description = archive.GetEntry(BundleFormat.DescriptionEntry)
                ?? throw new ContentInputException($"{path}: a ZIP archive without {BundleFormat.DescriptionEntry}, so not a bundle");
            BundleDescription bundle;
            using (Stream stream = description.Open())
            {
                // Deserialize returns null for the JSON literal null. An entry without any bytes
                // throws JsonException instead and is reported by the catch below.
                bundle = JsonSerializer.Deserialize<BundleDescription>(stream)
                    ?? throw new ContentInputException($"{path}: {BundleFormat.DescriptionEntry} is empty");
            }
            // The byte count and the hash cover the bundle file as it lies on disk, not the
            // unpacked entries.
            output.WriteLine(Invariant($"bundle {bundle.Name} (format {bundle.Format}), {Plural.Of(bundle.Assets.Count, "asset")}, {Plural.Of(bytes.Length, "byte")}, hash128 {ContentHash.Hash128(bytes)}"));
            var rows = new List<string[]>();
            foreach (BundleAssetEntry asset in bundle.Assets)
            {
                // Length is the uncompressed size. An asset whose entry is absent gives null and
                // is listed as a missing entry, so the rest of the table still prints.
                long? size = archive.GetEntry(asset.Entry)?.Length;
                rows.Add([asset.Name, asset.Type, size is long s ? Plural.Of(s, "byte") : "missing entry", MetaSummary(asset)]);
            }
            Table(rows, output);
            // A second pass, so that manifest details come after the complete asset table and not
            // between its rows.
            foreach (BundleAssetEntry asset in bundle.Assets.Where(a => a.Type == BundleFormat.Types.Manifest))
            {
                using Stream stream = archive.GetEntry(asset.Entry)!.Open();
                BundleManifestData manifest = JsonSerializer.Deserialize<BundleManifestData>(stream)
                    ?? throw new ContentInputException($"{path}: the manifest asset \"{asset.Name}\" is empty");
                Manifest(manifest, output);
            }
        }
        catch (Exception e) when (e is InvalidDataException or JsonException)
        {
            throw new ContentInputException($"{path}: not a readable bundle: {e.Message}", e);
        }
    }

    /// <summary>
    /// The first match decides: a sprites array, then a class, then the raw JSON. Two sprites named
    /// a and b give "2 sprites: a, b"; a sprite without a name leaves an empty place in the list.
    /// </summary>
    private static string MetaSummary(BundleAssetEntry asset)
    {
        if (asset.Meta is null)
        {
            return "";
        }
        if (asset.Meta["sprites"] is System.Text.Json.Nodes.JsonArray sprites)
        {
            return $"{sprites.Count} sprites: {string.Join(", ", sprites.Select(s => s?["name"]?.GetValue<string>()))}";
        }
        if (asset.Meta["class"] is { } className)
        {
            return $"class {className.GetValue<string>()}";
        }
        return asset.Meta.ToJsonString();
    }

    private static void Manifest(BundleManifestData manifest, TextWriter output)
    {
        output.WriteLine($"bundle manifest: {Plural.Of(manifest.Bundles.Count, "bundle")}, {manifest.Variants.Count} with a variant");
        Table([.. manifest.Bundles.Select(b => new[]
        {
            b.Name,
            b.Hash,
            b.Dependencies.Count == 0 ? "no dependencies" : "depends on " + string.Join(", ", b.Dependencies),
        })], output);
        if (manifest.Variants.Count > 0)
        {
            output.WriteLine("variants: " + string.Join(", ", manifest.Variants));
        }
    }

    /// <summary>Each line read by the runtime's own entry class, so a line it would refuse is reported here too.</summary>
    private static void FileManifest(string path, string text, TextWriter output)
    {
        // Rows are gathered before anything is printed, because the heading needs the count and
        // the total, and a bad line then stops the command with no partial listing.
        var rows = new List<string[]>();
        ulong total = 0;
        string[] lines = text.Split(AssetBundleFileManifest.LineEndings);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            // Blank pieces, such as the one after a final line ending, are skipped.
            if (line.Length == 0)
            {
                continue;
            }
            AssetBundleFileInfo entry;
            try
            {
                entry = new AssetBundleFileInfo(line);
            }
            catch (FormatException e)
            {
                throw new ContentInputException(Invariant($"{path}: line {i + 1} is not a bundle file manifest line: {e.Message}"), e);
            }
            total += entry.size;
            rows.Add([entry.fileName, entry.signedFileName, Plural.Of((long)entry.size, "byte"), entry.hash128]);
        }
        output.WriteLine(Invariant($"bundle file manifest: {Plural.Of(rows.Count, "file")}, {total} bytes in all"));
        Table(rows, output);
    }

    private static void BuildInfo(string path, string text, TextWriter output)
    {
        var info = new AssetBundleBuildInfo(text);
        // Refused only when both values are empty; a text that yields either one of them is
        // printed.
        if (info.timestamp.Length == 0 && info.configSign.Length == 0)
        {
            throw new ContentInputException($"{path}: a build info is \"timestamp|configSign|remoteConfigSign\", not \"{text}\"");
        }
        output.WriteLine("build info");
        // The sign rows carry a third cell, the manifest file name derived from that sign, while
        // the timestamp row has two. Table accepts rows of unequal length.
        Table(
        [
            ["timestamp", info.timestamp],
            ["config sign", info.configSign, PackageFileNames.Signed(PackageFileNames.FileManifest, info.configSign)],
            ["remote config sign", info.remoteConfigSign, PackageFileNames.Signed(PackageFileNames.RemoteFileManifest, info.remoteConfigSign)],
        ], output);
    }

    private static void ConfigManifest(string path, byte[] bytes, TextWriter output)
    {
        using JsonDocument document = JsonInput.ParseDocument(bytes, path);
        // The kind is tested first because EnumerateObject throws on anything but an object. An
        // empty object passes and prints as 0 tables.
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || document.RootElement.EnumerateObject().Any(m => m.Value.ValueKind != JsonValueKind.String))
        {
            throw new ContentInputException($"{path}: a config manifest is a JSON object of file names");
        }
        List<JsonProperty> members = [.. document.RootElement.EnumerateObject()];
        // The manifest's own key is left out, so it is neither counted nor listed as a table.
        List<JsonProperty> tables = [.. members.Where(m => m.Name != ConfigTables.ManifestKey)];
        output.WriteLine($"config manifest: {Plural.Of(tables.Count, "table")}");
        Table([.. tables.Select(m => new[] { m.Name, m.Value.GetString()! })], output);
        // JsonProperty is a struct, so a failed search gives a default value and not null. The
        // kind of that default is Undefined, so the String pattern matches only a member that was
        // found.
        if (members.FirstOrDefault(m => m.Name == ConfigTables.ManifestKey) is { Value.ValueKind: JsonValueKind.String } current)
        {
            output.WriteLine($"current manifest ({ConfigTables.ManifestKey}): {current.Value.GetString()}");
        }
    }

    /// <summary>Rows as aligned columns, indented under their heading.</summary>
    private static void Table(IReadOnlyList<string[]> rows, TextWriter output)
    {
        // Max throws on an empty sequence, so no rows means no columns and nothing is printed.
        int columns = rows.Count == 0 ? 0 : rows.Max(r => r.Length);
        int[] widths = [.. Enumerable.Range(0, columns).Select(c => rows.Max(r => c < r.Length ? r[c].Length : 0))];
        foreach (string[] row in rows)
        {
            // The last cell of a row is not padded. Rows (a, bb) and (ccc, d) give a first width
            // of 3, so bb and d both start five characters after the indent.
            output.WriteLine("  " + string.Join("  ", row.Select((cell, c) => c == row.Length - 1 ? cell : cell.PadRight(widths[c]))).TrimEnd());
        }
    }

    /// <summary>
    /// Taking a FormattableString keeps the interpolated text unformatted until here, so its
    /// numbers do not follow the machine's culture.
    /// </summary>
    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);
}
