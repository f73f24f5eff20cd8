using System.Text.Json;

namespace VornFramework;

/// <summary>
/// Reads config manifests: a JSON object whose members map a table key (Item.bytes) or
/// "config_md5" to a file name in the same folder.
/// </summary>
internal static class ConfigManifestReader
{
    /// <summary>
    /// The entries of the manifest, or null when the text is not a JSON object of string members;
    /// then <paramref name="error"/> says why. A member whose file name could reach outside the
    /// folder (not a plain file name) is left out, with an error for it in <paramref name="skipped"/>:
    /// one bad entry makes only its own table unavailable.
    /// </summary>
    public static Dictionary<string, string>? Read(string text, string source, List<string> skipped, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        error = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            error = ConfigMessages.Format(ConfigMessages.ManifestMalformedFormat, source, e.Message);
            return null;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = ConfigMessages.Format(ConfigMessages.ManifestMalformedFormat, source, ConfigMessages.ManifestNotObject);
                return null;
            }
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                foreach (JsonProperty member in document.RootElement.EnumerateObject())
                {
                    if (member.Value.ValueKind != JsonValueKind.String)
                    {
                        // A value that is not a name means the file is not what the publisher wrote.
                        string what = ConfigMessages.Format(ConfigMessages.EntryNotTextFormat, member.Value.ValueKind);
                        error = ConfigMessages.Format(ConfigMessages.ManifestMalformedFormat, source, what);
                        return null;
                    }
                    string fileName = member.Value.GetString()!;
                    if (!ConfigFileName.IsValid(fileName))
                    {
                        skipped.Add(ConfigMessages.Format(ConfigMessages.ManifestEntrySkippedFormat, source, member.Name,
                            ConfigMessages.Format(ConfigMessages.FileNameFormat, fileName)));
                        continue;
                    }
                    entries[member.Name] = fileName;
                }
            }
            catch (InvalidOperationException e)
            {
                // Valid JSON can still escape half of a surrogate pair, which no .NET string can hold.
                error = ConfigMessages.Format(ConfigMessages.ManifestMalformedFormat, source, e.Message);
                return null;
            }
            return entries;
        }
    }
}
