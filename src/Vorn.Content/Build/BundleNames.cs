using VornEngine.IO;
using VornFramework;

namespace VornContent.Build;

/// <summary>
/// The bundle names the runtime gives meaning to, and the rules a name must keep so that the
/// manifests and signed file names can carry it.
/// </summary>
internal static class BundleNames
{
    public const string LuaPrefix = AssetBundleConst.LuaBundlePrefix;
    public const string RemotePrefix = AssetBundleConst.RemoteBundlePrefix;
    public const string VariantsPrefix = AssetBundleConst.VariantsBundlePrefix;

    /// <summary>The engine's bundle manifest bundle.</summary>
    public const string ManifestBundle = AssetBundleConst.BundleManifestName;

    /// <summary>The Lua bundle of loose scripts and of the binding layer's own scripts: the script loader's fallback.</summary>
    public const string BindLuaBundle = LuaPrefix + "bindlua";

    public static bool IsRemote(string bundle) => bundle.StartsWith(RemotePrefix, StringComparison.Ordinal);

    public static bool IsLua(string bundle) => bundle.StartsWith(LuaPrefix, StringComparison.Ordinal);

    /// <summary>A variant bundle is named base.variant.</summary>
    public static bool HasVariant(string bundle) => bundle.Contains(AssetBundleFileInfo.VariantSplit);

    public static string BaseName(string bundle) => bundle.Split(AssetBundleFileInfo.VariantSplit)[0];

    /// <summary>Why <paramref name="bundle"/> cannot be a bundle's name, or null when it can.</summary>
    public static string? Problem(string bundle)
    {
        if (!SafePath.IsPlainFileName(bundle))
        {
            return "is not a plain file name";
        }
        // A signed name is stem + "-" + sign, and the runtime cuts the stem at the first "-".
        if (bundle.Contains('-'))
        {
            return "contains \"-\", which separates a signed file name's stem from its sign";
        }
        // Manifest lines are "|"-separated and trimmed as a whole.
        if (bundle.Contains('|') || bundle.Any(char.IsWhiteSpace))
        {
            return "contains \"|\" or a blank, which a manifest line cannot carry";
        }
        int dots = bundle.Count(c => c == '.');
        bool variants = bundle.StartsWith(VariantsPrefix, StringComparison.Ordinal);
        if (dots > 1 || (dots == 1 && !variants))
        {
            return "contains \".\", which only separates a variant bundle's name from its variant";
        }
        if (variants && dots == 0)
        {
            return $"begins \"{VariantsPrefix}\" but names no variant";
        }
        if (bundle == ManifestBundle)
        {
            return "is the name of the bundle manifest";
        }
        return null;
    }
}
