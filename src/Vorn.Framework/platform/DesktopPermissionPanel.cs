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
        GameObject root = BuiltinScreen.ModalBox(ObjectName, 480, out RectTransform box, out Text title, out Text message);
        DesktopPermissionPanel panel = root.AddComponent<DesktopPermissionPanel>();
        title.Value = Title;
        message.Value = Question;
        panel._deny = BuiltinScreen.Button("Deny", box, DenyCaption, new Color(0.55f, 0.55f, 0.6f));
        BuiltinScreen.PlaceAtBottom(panel._deny, -190);
        panel._allow = BuiltinScreen.Button("Allow", box, AllowCaption, new Color(0.2f, 0.45f, 0.9f));
        BuiltinScreen.PlaceAtBottom(panel._allow, 190);
        return root;
    }
}
