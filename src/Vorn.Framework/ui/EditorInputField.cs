using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI.Controls;

namespace VornFramework;

/// <summary>
/// The input panel that stands in for the on-screen keyboard in the editor: a text field with a
/// submit and a close button, found under the scene object named "EditorOnly". Submitting (the
/// button, or the end of editing) hands the script the field's text and empties the field; showing
/// and hiding the panel tell the script's visibility function.
/// </summary>
/// <remarks>
/// Functions a <see cref="Keyboard"/> lends the panel stay the keyboard's: the panel calls them but
/// never releases them, so a keyboard's functions outlive the panel's next use by another keyboard.
/// </remarks>
public sealed class EditorInputField : Component
{
    /// <summary>The name of the scene object the panel is looked for under.</summary>
    public const string EditorOnlyName = "EditorOnly";

    private static EditorInputField? s_instance;
    private static bool s_searched;

    // Set from templates only; the explicit null tells the compiler so.
    [Serialized] private InputField? _inputFiled = null;
    [Serialized] private Button? _submitButton = null;
    [Serialized] private Button? _closeButton = null;
    private LuaFunction? _onSubmit;
    private LuaFunction? _onVisibleChange;
    private bool _ownsSubmit;
    private bool _ownsVisibleChange;

    /// <summary>The first panel under "EditorOnly", inactive ones included; looked for once.</summary>
    public static EditorInputField? Instance
    {
        get
        {
            if (!s_searched || (s_instance is not null && !EngineObject.IsAlive(s_instance)))
            {
                s_searched = true;
                s_instance = Find();
            }
            return s_instance;
        }
    }

    public InputField? Field => _inputFiled;

    public void RegOnSubmit(LuaFunction? func) => Own(ref _onSubmit, ref _ownsSubmit, func);

    public void RegOnVisibleChange(LuaFunction? func) => Own(ref _onVisibleChange, ref _ownsVisibleChange, func);

    /// <summary>Shows the panel with a text, or tells the script again that it shows.</summary>
    public void Open(string? text, int keyboardType, int inputType)
    {
        if (EngineObject.IsAlive(_inputFiled))
        {
            _inputFiled!.Text = text ?? "";
            _inputFiled.KeyboardType = keyboardType;
            _inputFiled.ContentType = inputType == (int)Keyboard.InputType.Password ? InputContentType.Password : InputContentType.Standard;
        }
        if (GameObject.ActiveSelf)
        {
            LuaFunctionHelper.Call(_onVisibleChange, true);
            return;
        }
        GameObject.SetActive(true);
        LuaFunctionHelper.Call(_onVisibleChange, true);
    }

    /// <summary>Uses a keyboard's functions without taking them over.</summary>
    internal void Lend(LuaFunction? onSubmit, LuaFunction? onVisibleChange)
    {
        Borrow(ref _onSubmit, ref _ownsSubmit, onSubmit);
        Borrow(ref _onVisibleChange, ref _ownsVisibleChange, onVisibleChange);
    }

    internal static void ResetState()
    {
        s_instance = null;
        s_searched = false;
    }

    protected override void OnCreate()
    {
        _inputFiled?.OnEndEdit.AddListener(Submit);
        _submitButton?.OnClick.AddListener(SubmitField);
        _closeButton?.OnClick.AddListener(Hide);
    }

    protected override void OnDestroyed()
    {
        _inputFiled?.OnEndEdit.RemoveListener(Submit);
        _submitButton?.OnClick.RemoveListener(SubmitField);
        _closeButton?.OnClick.RemoveListener(Hide);
        Own(ref _onSubmit, ref _ownsSubmit, null);
        Own(ref _onVisibleChange, ref _ownsVisibleChange, null);
        if (ReferenceEquals(s_instance, this))
        {
            ResetState();
        }
    }

    private void SubmitField() => Submit(_inputFiled?.Text ?? "");

    private void Submit(string text)
    {
        LuaFunctionHelper.Call(_onSubmit, text);
        if (EngineObject.IsAlive(_inputFiled))
        {
            _inputFiled!.SetTextWithoutNotify("");
        }
    }

    private void Hide()
    {
        GameObject.SetActive(false);
        LuaFunctionHelper.Call(_onVisibleChange, false);
    }

    private static EditorInputField? Find()
    {
        foreach (GameObject root in VornEngine.SceneGraph.Scenes.Active.RootObjects)
        {
            if (FindNamed(root.Transform, EditorOnlyName) is { } editorOnly)
            {
                return editorOnly.GameObject.FindComponentBelow<EditorInputField>(includeInactive: true);
            }
        }
        return null;
    }

    // The smallest lookup by name the panel needs: depth first, inactive objects included.
    private static Transform? FindNamed(Transform at, string name)
    {
        if (string.Equals(at.GameObject.Name, name, StringComparison.Ordinal))
        {
            return at;
        }
        foreach (Transform child in at.Children)
        {
            if (FindNamed(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static void Own(ref LuaFunction? slot, ref bool owned, LuaFunction? func)
    {
        if (ReferenceEquals(slot, func))
        {
            owned = func is not null;
            return;
        }
        if (owned)
        {
            LuaFunctionHelper.Dispose(slot);
        }
        slot = func;
        owned = func is not null;
    }

    private static void Borrow(ref LuaFunction? slot, ref bool owned, LuaFunction? func)
    {
        if (!ReferenceEquals(slot, func) && owned)
        {
            LuaFunctionHelper.Dispose(slot);
        }
        slot = func;
        owned = false;
    }
}
