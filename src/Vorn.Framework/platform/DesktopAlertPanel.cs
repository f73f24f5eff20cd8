using System.Numerics;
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
        GameObject root = BuiltinScreen.Overlay(ObjectName, DiagnosticTemplates.AlertSortingOrder);
        DesktopAlertPanel panel = root.AddComponent<DesktopAlertPanel>();

        RectTransform shade = BuiltinScreen.Node("Shade", root.Transform);
        BuiltinScreen.Stretch(shade, Vector2.Zero, Vector2.One);
        BuiltinScreen.Fill(shade, new Color(0, 0, 0, 0.55f), raycastTarget: true);

        RectTransform box = BuiltinScreen.Node("Box", root.Transform);
        BuiltinScreen.Place(box, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 600));
        BuiltinScreen.Fill(box, new Color(0.96f, 0.96f, 0.98f), raycastTarget: true);

        RectTransform title = BuiltinScreen.Node("Title", box);
        BuiltinScreen.Stretch(title, new Vector2(0, 1), Vector2.One, new Vector2(40, -130), new Vector2(-40, -30));
        panel._title = BuiltinScreen.Label(title, 46, TextAnchor.MiddleCenter, new Color(0.08f, 0.08f, 0.12f));
        panel._title.FontStyle = FontStyle.Bold;

        RectTransform message = BuiltinScreen.Node("Message", box);
        BuiltinScreen.Stretch(message, Vector2.Zero, Vector2.One, new Vector2(48, 160), new Vector2(-48, -150));
        panel._message = BuiltinScreen.Label(message, 34, TextAnchor.UpperCenter, new Color(0.2f, 0.2f, 0.26f));

        panel._ok = BuiltinScreen.Button("OK", box, OkCaption, new Color(0.2f, 0.45f, 0.9f));
        BuiltinScreen.Place((RectTransform)panel._ok.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(320, 100));
        return root;
    }
}
