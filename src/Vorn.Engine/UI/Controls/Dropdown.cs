using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI.Events;
using VornEngine.Values;

namespace VornEngine.UI.Controls;

/// <summary>
/// A choice among <see cref="Options"/>: the chosen one shows in <see cref="CaptionText"/> (and
/// <see cref="CaptionImage"/>); a click opens the list, a panel of one row per option drawn over
/// everything right below the dropdown (above it when there is more room there), in the caption's
/// font, scrolling when the rows do not fit. A click on a row chooses it; a click anywhere else
/// closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>The sorting order of an open list's canvas: over the game's screens.</summary>
    public const int ListSortingOrder = 30000;

    [Serialized] private Text? _captionText;
    [Serialized] private Image? _captionImage;
    [Serialized] private List<DropdownOption> _options = [];
    [Serialized] private int _value;
    [Serialized] private float _itemHeight = 40f;
    [Serialized] private Color _listColor = Color.White;
    [Serialized] private Color _itemColor = Color.White;
    [Serialized] private Color _chosenItemColor = new(0.85f, 0.9f, 1f);
    [Serialized] private Color _itemTextColor = new(0.2f, 0.2f, 0.2f);

    private GameObject? _list;
    private GameObject? _blocker;

    public Dropdown()
    {
        OnValueChanged = new UIEvent<int>(this, "onValueChanged");
    }

    /// <summary>Told the index of the chosen option whenever it changes.</summary>
    public UIEvent<int> OnValueChanged { get; }

    public Text? CaptionText
    {
        get => _captionText;
        set
        {
            _captionText = value;
            RefreshShownValue();
        }
    }

    public Image? CaptionImage
    {
        get => _captionImage;
        set
        {
            _captionImage = value;
            RefreshShownValue();
        }
    }

    /// <summary>The choices; after changing the list directly, call <see cref="RefreshShownValue"/>.</summary>
    public List<DropdownOption> Options
    {
        get => _options;
        set
        {
            _options = value ?? [];
            Set(_value, notify: true);
            RefreshShownValue();
        }
    }

    /// <summary>The index of the chosen option.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The height of one row of the open list, in canvas units.</summary>
    public float ItemHeight
    {
        get => _itemHeight;
        set => _itemHeight = MathF.Max(1f, value);
    }

    public Color ListColor
    {
        get => _listColor;
        set => _listColor = value;
    }

    public Color ItemColor
    {
        get => _itemColor;
        set => _itemColor = value;
    }

    /// <summary>The row colour of the option that is chosen now.</summary>
    public Color ChosenItemColor
    {
        get => _chosenItemColor;
        set => _chosenItemColor = value;
    }

    public Color ItemTextColor
    {
        get => _itemTextColor;
        set => _itemTextColor = value;
    }

    public bool IsExpanded => EngineObject.IsAlive(_list);

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        _options.AddRange(texts.Select(static t => new DropdownOption(t)));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        DropdownOption? chosen = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (EngineObject.IsAlive(_captionText))
        {
            _captionText!.Value = chosen?.Text ?? "";
        }
        if (EngineObject.IsAlive(_captionImage))
        {
            _captionImage!.Sprite = chosen?.Image;
            _captionImage.Enabled = chosen?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            Show();
        }
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || _options.Count == 0
            || CanvasTracking.FindCanvas(Transform)?.RootCanvas is not { } canvas || canvas.Transform is not RectTransform root)
        {
            return;
        }
        _blocker = MakeLayer("Blocker", root, ListSortingOrder - 1);
        RectTransform blockerRect = (RectTransform)_blocker.Transform;
        blockerRect.AnchorMin = Vector2.Zero;
        blockerRect.AnchorMax = Vector2.One;
        blockerRect.SizeDelta = Vector2.Zero;
        blockerRect.AnchoredPosition = Vector2.Zero;
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<DropdownItem>().Owner = this;

        _list = MakeLayer("Dropdown List", root, ListSortingOrder);
        var listRect = (RectTransform)_list.Transform;
        float height = PlaceList(listRect, root);
        _list.AddComponent<Image>().Color = _listColor;
        var rows = new GameObject("Content");
        RectTransform content = rows.MakeRectTransform();
        content.SetParent(listRect, keepWorldPosition: false);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        float total = _itemHeight * _options.Count;
        content.SizeDelta = new Vector2(0, total);
        content.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < _options.Count; i++)
        {
            MakeItem(i, content);
        }
        if (total > height)
        {
            // More rows than the screen has room for: the list scrolls, starting at the chosen row.
            _list.AddComponent<RectMask>();
            ScrollRect scroll = _list.AddComponent<ScrollRect>();
            scroll.Horizontal = false;
            scroll.Content = content;
            content.AnchoredPosition = new Vector2(0, Math.Clamp(_value * _itemHeight, 0, total - height));
        }
    }

    /// <summary>Closes the list, if it is open.</summary>
    public void Hide()
    {
        if (EngineObject.IsAlive(_list))
        {
            EngineObject.Destroy(_list);
        }
        if (EngineObject.IsAlive(_blocker))
        {
            EngineObject.Destroy(_blocker);
        }
        _list = null;
        _blocker = null;
    }

    /// <summary>A row of the open list was clicked.</summary>
    internal void Choose(int index)
    {
        Value = index;
        Hide();
    }

    protected internal override void OnActivate()
    {
        base.OnActivate();
        RefreshShownValue();
    }

    protected internal override void OnDeactivate()
    {
        Hide();
        base.OnDeactivate();
    }

    protected internal override void OnDestroyed() => Hide();

    private void Set(int value, bool notify)
    {
        int clamped = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (clamped == _value)
        {
            return;
        }
        _value = clamped;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    /// <summary>An object on the root canvas with a canvas of its own, so it draws and takes presses over the whole screen.</summary>
    private static GameObject MakeLayer(string name, RectTransform root, int sortingOrder)
    {
        var layer = new GameObject(name);
        RectTransform rect = layer.MakeRectTransform();
        rect.SetParent(root, keepWorldPosition: false);
        Canvas canvas = layer.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
        return layer;
    }

    /// <summary>
    /// Puts the list under the dropdown, as wide as it, one row per option; above it when there is
    /// more room there and the rows do not fit below; no taller than that room. Returns its height.
    /// </summary>
    private float PlaceList(RectTransform list, RectTransform root)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        GameObject.MakeRectTransform().GetWorldCorners(corners);
        Matrix4x4 toRoot = root.WorldToLocalMatrix;
        Vector3 lowerLeft = Vector3.Transform(corners[0], toRoot);
        Vector3 upperRight = Vector3.Transform(corners[2], toRoot);
        Rect rootRect = root.Rect;
        float total = _itemHeight * _options.Count;
        float below = lowerLeft.Y - rootRect.YMin;
        float above = rootRect.YMax - upperRight.Y;
        bool downwards = total <= below || below >= above;
        float height = MathF.Min(total, MathF.Max(downwards ? below : above, _itemHeight));
        float bottom = downwards ? lowerLeft.Y - height : upperRight.Y;
        list.AnchorMin = new Vector2(0.5f, 0.5f);
        list.AnchorMax = new Vector2(0.5f, 0.5f);
        list.Pivot = Vector2.Zero;
        list.SizeDelta = new Vector2(upperRight.X - lowerLeft.X, height);
        // Anchored at the root's centre, whose local position is the origin of the root's space.
        list.AnchoredPosition = new Vector2(lowerLeft.X, bottom) - rootRect.Center;
        return height;
    }

    private void MakeItem(int index, RectTransform content)
    {
        var item = new GameObject($"Item {index}: {_options[index].Text}");
        RectTransform rect = item.MakeRectTransform();
        rect.SetParent(content, keepWorldPosition: false);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, _itemHeight);
        rect.AnchoredPosition = new Vector2(0, -index * _itemHeight);
        item.AddComponent<Image>().Color = index == _value ? _chosenItemColor : _itemColor;
        DropdownItem handler = item.AddComponent<DropdownItem>();
        handler.Owner = this;
        handler.Index = index;

        var label = new GameObject("Item Label");
        RectTransform labelRect = label.MakeRectTransform();
        labelRect.SetParent(rect, keepWorldPosition: false);
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.OffsetMin = new Vector2(10, 0);
        labelRect.OffsetMax = new Vector2(-10, 0);
        Text text = label.AddComponent<Text>();
        text.RaycastTarget = false;
        text.Font = _captionText?.Font;
        text.FontSize = _captionText?.FontSize ?? 14;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = _itemTextColor;
        text.Value = _options[index].Text;
    }
}
