/*
 * Turns a game folder's game.json into a GameDescription, or throws a ContentInputException that
 * names the file and the first rule it breaks. Read parses the bytes through JsonInput, refuses
 * unknown members, then takes each value through a helper that checks presence, kind and range.
 * The helpers share no changing state: each gets the root element, and the path only for its
 * messages. PackageBuilder calls Read before it compiles, scans or writes anything, so a bad
 * description stops the build early.
 */
using System.Text.Json;
using VornFramework;

namespace VornContent.Build;

/// <summary>Reads and checks a game's <c>game.json</c>.</summary>
internal static class GameDescriptionReader
{
    private const string VersionMember = "version";
    private const string EnvironmentMember = "environment";
    private const string BuildNumberMember = "buildNumber";
    private const string WebServerAddressMember = "webServerAddress";
    private const string BuildTimestampMember = "buildTimestamp";
    private const string PackedRemoteBundlesMember = "packedRemoteBundles";
    private const string StoreUrlMember = "storeUrl";
    private const string ReviewUrlMember = "reviewUrl";

    /// <summary>
    /// Serves both as the test for unknown members and as the list shown in that error. A new
    /// member must be added here as well as read below, or files that use it are refused.
    /// </summary>
    private static readonly string[] s_members =
        [VersionMember, EnvironmentMember, BuildNumberMember, WebServerAddressMember, BuildTimestampMember, PackedRemoteBundlesMember,
            StoreUrlMember, ReviewUrlMember];

    /// <summary>
    /// Matched ordinally, so letter case counts; the accepted text goes unchanged into the built-in
    /// settings.
    /// </summary>
    private static readonly string[] s_environments =
        [VornGameEnviroment.Release, VornGameEnviroment.Review, VornGameEnviroment.Beta, VornGameEnviroment.Test, VornGameEnviroment.Develop, VornGameEnviroment.Custom];

    public static GameDescription Read(string gameFolder)
    {
        string path = Path.Combine(gameFolder, GameDescription.FileName);
        if (!File.Exists(path))
        {
            throw new ContentInputException($"{gameFolder} is not a game folder: it has no {GameDescription.FileName} ({path})");
        }
        // JsonElement values die with their document, so everything returned is copied out as
        // strings, numbers and a new array before the block ends.
        using (JsonDocument document = JsonInput.ParseDocument(File.ReadAllBytes(path), path))
        {
            JsonElement root = document.RootElement;
            // EnumerateObject and TryGetProperty throw InvalidOperationException on anything but
            // an object, which would not name the file.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentInputException($"{path}: must hold a JSON object, not {Describe(root)}");
            }
            // Without this check a misspelled optional member, say "storeURL", would count as
            // absent and its setting would be dropped silently. A repeated known name passes, and
            // TryGetProperty then takes the last one.
            foreach (JsonProperty member in root.EnumerateObject())
            {
                if (!s_members.Contains(member.Name, StringComparer.Ordinal))
                {
                    throw new ContentInputException($"{path}: unknown member \"{member.Name}\"; known members: {string.Join(", ", s_members)}");
                }
            }
            string environment = Text(root, EnvironmentMember, path);
            if (!s_environments.Contains(environment, StringComparer.Ordinal))
            {
                throw new ContentInputException($"{path}: \"{EnvironmentMember}\" is \"{environment}\"; expected one of: {string.Join(", ", s_environments)}");
            }
            string address = Text(root, WebServerAddressMember, path);
            if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new ContentInputException($"{path}: \"{WebServerAddressMember}\" must be an absolute http or https URL, not \"{address}\"");
            }
            string timestamp = Text(root, BuildTimestampMember, path);
            // The timestamp is the first field of the build info line, so it must not contain the
            // field separator, and the runtime compares it as it stands, so blanks would be kept.
            if (timestamp.Any(c => c == '|' || char.IsWhiteSpace(c) || char.IsControl(c)))
            {
                throw new ContentInputException($"{path}: \"{BuildTimestampMember}\" must not contain \"|\", blanks or control characters: \"{timestamp}\"");
            }
            return new GameDescription
            {
                Version = Text(root, VersionMember, path),
                Environment = environment,
                BuildNumber = BuildNumber(root, path),
                WebServerAddress = address,
                BuildTimestamp = timestamp,
                PackedRemoteBundles = PackedRemoteBundles(root, path),
                StoreUrl = Page(root, StoreUrlMember, path),
                ReviewUrl = Page(root, ReviewUrlMember, path),
            };
        }
    }

    /// <summary>
    /// For a member that must be present. The text comes back untrimmed, so a caller that cannot
    /// accept blanks has to test for them, as Read does for the timestamp.
    /// </summary>
    private static string Text(JsonElement root, string member, string path)
    {
        if (!root.TryGetProperty(member, out JsonElement value))
        {
            throw new ContentInputException($"{path}: the member \"{member}\" is missing");
        }
        // The kind is tested first because GetString throws on numbers, lists and objects.
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            throw new ContentInputException($"{path}: \"{member}\" must be a non-empty text, not {Describe(value)}");
        }
        return value.GetString()!;
    }

    // Optional: a game without a store page leaves it out.
    private static string Page(JsonElement root, string member, string path)
    {
        // Only leaving the member out means "no page"; null or "" goes on to Text and is refused.
        // BuiltinSettings omits the setting when it gets the empty result.
        if (!root.TryGetProperty(member, out _))
        {
            return "";
        }
        string url = Text(root, member, path);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ContentInputException($"{path}: \"{member}\" must be an absolute http or https URL, not \"{url}\"");
        }
        return url;
    }

    private static int BuildNumber(JsonElement root, string path)
    {
        if (!root.TryGetProperty(BuildNumberMember, out JsonElement value))
        {
            throw new ContentInputException($"{path}: the member \"{BuildNumberMember}\" is missing");
        }
        // TryGetInt32 throws unless the value is a number, hence the order. It gives false for 1.5
        // and for 3000000000, which exceeds an int; 0 passes and -1 does not.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int number) || number < 0)
        {
            throw new ContentInputException($"{path}: \"{BuildNumberMember}\" must be a whole number, zero or more, not {Describe(value)}");
        }
        return number;
    }

    /// <summary>
    /// A missing member means an empty list. Only the form of the names is checked here;
    /// PackageBuilder later compares them with the bundles the game really has.
    /// </summary>
    private static string[] PackedRemoteBundles(JsonElement root, string path)
    {
        if (!root.TryGetProperty(PackedRemoteBundlesMember, out JsonElement value))
        {
            return [];
        }
        if (value.ValueKind != JsonValueKind.Array || value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
        {
            throw new ContentInputException($"{path}: \"{PackedRemoteBundlesMember}\" must be a list of bundle names, not {Describe(value)}");
        }
        string[] names = [.. value.EnumerateArray().Select(e => e.GetString()!)];
        foreach (string name in names)
        {
            if (!name.StartsWith(BundleNames.RemotePrefix, StringComparison.Ordinal))
            {
                throw new ContentInputException($"{path}: \"{PackedRemoteBundlesMember}\" lists \"{name}\", which is not a remote bundle name (those begin \"{BundleNames.RemotePrefix}\")");
            }
        }
        return names;
    }

    /// <summary>
    /// Objects and lists are named by kind to keep the message short; other values appear as typed
    /// in the file, so a text keeps its quotes and an empty one shows as "".
    /// </summary>
    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Null => "null",
        _ => value.GetRawText(),
    };
}
