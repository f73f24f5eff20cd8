using System.Globalization;
using System.Text;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;

namespace VornFramework;

/// <summary>
/// The panel's second page, in the editor: what the asset manager's display holds (loaded bundles,
/// paths in use, paths cached unused), behind an "Assets" button in the header that turns into "Log"
/// to go back. The page is redrawn only while it is shown and only when the display changed.
/// </summary>
public sealed partial class LogReporter
{
    public const string AssetsCaption = "Assets";
    public const string LogCaption = "Log";

    /// <summary>A list longer than this shows its first names and how many more there are.</summary>
    public const int MaxAssetLines = 200;

    [Serialized] private Button? _assetsButton;
    [Serialized] private Text? _assetsCaption;
    [Serialized] private GameObject? _logView;
    [Serialized] private GameObject? _assetView;
    [Serialized] private Text? _assetText;

    private int _assetVersion = -1;

    /// <summary>True while the panel shows the asset page instead of the log.</summary>
    public bool AssetsShown => IsAlive(_assetView) && _assetView!.ActiveSelf;

    /// <summary>The text of the asset page as last drawn.</summary>
    public string AssetText => IsAlive(_assetText) ? _assetText!.Value : "";

    /// <summary>Connects the asset page of a template being built; the copies keep it.</summary>
    internal void WireAssets(Button assetsButton, Text assetsCaption, GameObject logView, GameObject assetView, Text assetText)
    {
        _assetsButton = assetsButton;
        _assetsCaption = assetsCaption;
        _logView = logView;
        _assetView = assetView;
        _assetText = assetText;
    }

    /// <summary>Shows the asset page, when there is an asset display to show, or the log again.</summary>
    public void ShowAssets(bool shown)
    {
        shown &= AssetManager.Instance?.EditorDisplay is not null;
        if (IsAlive(_assetView))
        {
            _assetView!.SetActive(shown);
        }
        if (IsAlive(_logView))
        {
            _logView!.SetActive(!shown);
        }
        if (IsAlive(_assetsCaption))
        {
            _assetsCaption!.Value = shown ? LogCaption : AssetsCaption;
        }
        _assetVersion = -1;
        FollowAssetDisplay();
    }

    /// <summary>Offers the page only while an asset display exists, and redraws it when the display changed.</summary>
    private void FollowAssetDisplay()
    {
        AssetDisplayInEditor? display = AssetManager.Instance?.EditorDisplay;
        if (IsAlive(_assetsButton) && _assetsButton!.GameObject.ActiveSelf != display is not null)
        {
            _assetsButton.GameObject.SetActive(display is not null);
        }
        if (display is null)
        {
            if (AssetsShown)
            {
                ShowAssets(false);
            }
            return;
        }
        if (AssetsShown && display.Version != _assetVersion && IsAlive(_assetText))
        {
            _assetVersion = display.Version;
            var text = new StringBuilder();
            AppendList(text, "Loaded bundles", display.LoadedBundles);
            AppendList(text, "Loaded assets", display.LoadedAssets);
            AppendList(text, "Unloaded assets", display.UnloadedAssets);
            _assetText!.Value = text.ToString().TrimEnd('\n');
        }
    }

    private static void AppendList(StringBuilder text, string heading, IReadOnlyList<string> names)
    {
        text.Append(CultureInfo.InvariantCulture, $"{heading} ({names.Count})\n");
        int shown = Math.Min(names.Count, MaxAssetLines);
        for (int i = 0; i < shown; i++)
        {
            string name = names[i];
            text.Append("    ").Append(name.Length > MaxLineLength ? name.AsSpan(0, MaxLineLength) : name).Append('\n');
        }
        if (names.Count > shown)
        {
            text.Append(CultureInfo.InvariantCulture, $"    … and {names.Count - shown} more\n");
        }
        text.Append('\n');
    }
}
