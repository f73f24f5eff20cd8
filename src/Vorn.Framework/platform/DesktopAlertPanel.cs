using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// The desktop player's alert box: a modal panel with the title, the message and one OK button
/// that closes it, over a shade that keeps touches from the game underneath while it is open.
/// Each alert is a panel of its own; OK closes only its own.
/// </summary>
public sealed class DesktopAlertPanel : Component
{
    public const string ObjectName = "NativeAlert";

    public const string OkCaption = "OK";

    [Serialized] private Text? _title;
    [Serialized] private Text? _message;
    [Serialized] private Button? _ok;

    public string Title => _title?.Value ?? "";

    public string Message => _message?.Value ?? "";

    public Button? OkButton => _ok;

    /// <summary>Opens an alert box in the active scene; main thread only.</summary>
    public static DesktopAlertPanel Show(string title, string message)
    {
        // Alerts are rare, so each is copied from a template of its own rather than one kept for the process.
        DesktopAlertPanel panel = Clone(BuildTemplate()).FindComponent<DesktopAlertPanel>()!;
        panel._title!.Value = title ?? "";
        panel._message!.Value = message ?? "";
        return panel;
    }

    /// <summary>Closes the box, as its OK button does.</summary>
    public void Close() => Destroy(GameObject);

    protected override void OnCreate() => _ok?.OnClick.AddListener(Close);

    private static GameObject BuildTemplate()
    {
        GameObject root = BuiltinScreen.ModalBox(ObjectName, 600, out RectTransform box, out Text title, out Text message);
        DesktopAlertPanel panel = root.AddComponent<DesktopAlertPanel>();
        panel._title = title;
        panel._message = message;
        panel._ok = BuiltinScreen.Button("OK", box, OkCaption, new Color(0.2f, 0.45f, 0.9f));
        BuiltinScreen.PlaceAtBottom(panel._ok, 0);
        return root;
    }
}
