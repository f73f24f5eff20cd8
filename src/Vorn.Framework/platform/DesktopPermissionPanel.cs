using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// The desktop's question whether the game may show notifications: a modal panel with Allow and
/// Deny over a shade that keeps touches from the game while it is open. Either button answers once
/// and closes it.
/// </summary>
public sealed class DesktopPermissionPanel : Component
{
    public const string ObjectName = "NotificationPermission";
    public const string AllowCaption = "Allow";
    public const string DenyCaption = "Deny";
    public const string Title = "Notifications";
    public const string Question = "May the game remind you with desktop notifications while its window is in the background?";

    [Serialized] private Button? _allow;
    [Serialized] private Button? _deny;

    private Action<bool>? _answered;

    public Button? AllowButton => _allow;

    public Button? DenyButton => _deny;

    /// <summary>Opens the question in the active scene; <paramref name="answered"/> gets the player's answer. Main thread only.</summary>
    public static DesktopPermissionPanel Show(Action<bool> answered)
    {
        DesktopPermissionPanel panel = Clone(BuildTemplate()).FindComponent<DesktopPermissionPanel>()!;
        panel._answered = answered;
        return panel;
    }

    protected override void OnCreate()
    {
        _allow?.OnClick.AddListener(() => Answer(true));
        _deny?.OnClick.AddListener(() => Answer(false));
    }

    private void Answer(bool allowed)
    {
        Action<bool>? answered = _answered;
        _answered = null;
        Destroy(GameObject);
        answered?.Invoke(allowed);
    }

    private static GameObject BuildTemplate()
    {
        GameObject root = BuiltinScreen.Overlay(ObjectName, DiagnosticTemplates.AlertSortingOrder);
        DesktopPermissionPanel panel = root.AddComponent<DesktopPermissionPanel>();

        RectTransform shade = BuiltinScreen.Node("Shade", root.Transform);
        BuiltinScreen.Stretch(shade, Vector2.Zero, Vector2.One);
        BuiltinScreen.Fill(shade, new Color(0, 0, 0, 0.55f), raycastTarget: true);

        RectTransform box = BuiltinScreen.Node("Box", root.Transform);
        BuiltinScreen.Place(box, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 480));
        BuiltinScreen.Fill(box, new Color(0.96f, 0.96f, 0.98f), raycastTarget: true);

        RectTransform title = BuiltinScreen.Node("Title", box);
        BuiltinScreen.Stretch(title, new Vector2(0, 1), Vector2.One, new Vector2(40, -130), new Vector2(-40, -30));
        Text titleText = BuiltinScreen.Label(title, 46, TextAnchor.MiddleCenter, new Color(0.08f, 0.08f, 0.12f));
        titleText.FontStyle = FontStyle.Bold;
        titleText.Value = Title;

        RectTransform message = BuiltinScreen.Node("Message", box);
        BuiltinScreen.Stretch(message, Vector2.Zero, Vector2.One, new Vector2(48, 160), new Vector2(-48, -150));
        BuiltinScreen.Label(message, 34, TextAnchor.UpperCenter, new Color(0.2f, 0.2f, 0.26f)).Value = Question;

        panel._deny = BuiltinScreen.Button("Deny", box, DenyCaption, new Color(0.55f, 0.55f, 0.6f));
        BuiltinScreen.Place((RectTransform)panel._deny.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-190, 36), new Vector2(320, 100));
        panel._allow = BuiltinScreen.Button("Allow", box, AllowCaption, new Color(0.2f, 0.45f, 0.9f));
        BuiltinScreen.Place((RectTransform)panel._allow.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(190, 36), new Vector2(320, 100));
        return root;
    }
}
