using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// A row of tab buttons of which at most one is selected: a click on a tab selects it, the others
/// are deselected, and the script's function hears the new index. Nothing is selected after
/// creation (−1); an index outside the buttons selects nothing.
/// </summary>
/// <remarks>Empty slots in the buttons are left out everywhere: they are neither initialized nor told the selection.</remarks>
public sealed class TabGroup : Component
{
    [Serialized] private TabButton?[]? _buttons;
    private LuaFunction? _onChanged;

    /// <summary>The selected tab, or −1 when none is.</summary>
    public int selectedIndex { get; private set; } = -1;

    /// <summary>The number of slots, empty ones included; 0 without buttons.</summary>
    public int buttonCount => _buttons?.Length ?? 0;

    /// <summary>The tab buttons in slot order; setting them starts the group again with nothing selected.</summary>
    public IReadOnlyList<TabButton?> Buttons
    {
        get => _buttons ?? [];
        set
        {
            _buttons = [.. value];
            InitializeButtons();
        }
    }

    public void OnChanged(LuaFunction? func)
    {
        if (!ReferenceEquals(_onChanged, func))
        {
            LuaFunctionHelper.Dispose(_onChanged);
            _onChanged = func;
        }
    }

    /// <summary>The button in slot <paramref name="index"/>, or none outside the slots.</summary>
    public TabButton? GetButton(int index) => _buttons is { } buttons && (uint)index < (uint)buttons.Length ? buttons[index] : null;

    /// <summary>Selects a tab; the script's function hears only the index.</summary>
    public void Select(int index)
    {
        if (Change(index) is int selected)
        {
            LuaFunctionHelper.Call(_onChanged, selected);
        }
    }

    /// <summary>Selects a tab; the script's function hears the index and whether a click chose it.</summary>
    public void Select(int index, bool isClick)
    {
        if (Change(index) is int selected)
        {
            LuaFunctionHelper.Call(_onChanged, selected, isClick);
        }
    }

    protected override void OnCreate() => InitializeButtons();

    protected override void OnDestroyed()
    {
        LuaFunctionHelper.Dispose(_onChanged);
        _onChanged = null;
    }

    /// <summary>The index now selected, or null when it was selected already and nothing changed.</summary>
    private int? Change(int index)
    {
        if ((uint)index >= (uint)buttonCount)
        {
            index = -1;
        }
        if (index == selectedIndex)
        {
            return null;
        }
        selectedIndex = index;
        TabButton?[] buttons = _buttons ?? [];
        for (int i = 0; i < buttons.Length; i++)
        {
            if (EngineObject.IsAlive(buttons[i]))
            {
                buttons[i]!.OnSelected(i == index);
            }
        }
        return index;
    }

    private void InitializeButtons()
    {
        selectedIndex = -1;
        TabButton?[] buttons = _buttons ?? [];
        for (int i = 0; i < buttons.Length; i++)
        {
            if (EngineObject.IsAlive(buttons[i]))
            {
                buttons[i]!.Initialize(this, i);
            }
        }
    }
}
