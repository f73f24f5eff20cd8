using System.Numerics;
using VornEngine.App;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// A list of <see cref="itemCount"/> rows on a scroll view that keeps scene objects only for the rows
/// in and near the view. The rows before and after them are stood for by two spacers ("Front" and
/// "Behind") whose sizes are the summed sizes of those rows, so the scroll view scrolls as if every
/// row existed. Row objects come from templates, one pool per template, and are filled by script
/// callbacks. In reverse mode the list starts at its far end and keeps that end anchored while the
/// content is shorter than the view, as a message list does.
/// </summary>
/// <remarks>
/// The list works once a frame, after the frame's updates, and requests at most one row per pass in
/// normal scrolling, so instantiation and script work spread over frames; a pass whose quantized
/// scroll position did not move does nothing and allocates nothing. Row counts are checked against
/// <see cref="MaxItemCount"/>, and <see cref="AddItems"/> keeps the scroll precision at two steps per
/// row as <see cref="Rebuild"/> does, so a list grown by appends still scrolls row by row.
/// </remarks>
public sealed partial class VirtualList : Component
{
    /// <summary>The list's axis.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>The value of <c>_previousValutInt</c> that makes the next update pass run.</summary>
    public const int Rebuilding = -10000;

    /// <summary>The most rows a list holds; larger counts are clamped, with a warning.</summary>
    public const int MaxItemCount = 10_000_000;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<VirtualList>().WithPrefixVornTag();

    private readonly List<VirtualListItem> _items = [];
    private readonly List<float> _itemSizes = [];
    private readonly List<int> _sizeChangingItems = [];
    private ScrollRect? _scrollRect;
    private GameObject?[] _itemPrefabs = [null];
    private Queue<VirtualListItem>[] _releasedItems = [];
    private LayoutGroup? _layoutGroup;
    private RectTransform? _view;
    private Rect _viewRect;
    private LayoutElement? _front;
    private LayoutElement? _list;
    private LayoutElement? _behind;
    private LuaFunction? _onInitializeItem;
    private LuaFunction? _onRequestItem;
    private LuaFunction? _onReleaseItem;
    private LuaFunction? _onDestroyItem;
    private LuaFunction? _getItemPrefabIndex;
    private float _itemDefaultSize;
    private int _previousValutInt = Rebuilding;
    private float _previousRequestTime;
    private float _spacing;
    private float _paddingFront;
    private float _paddingBehind;
    private int _scrollPrecision = 1000;
    private Vector2 _contentPivot;
    private Axis _axis = Axis.Vertical;
    private bool _initialized;
    private bool _itemSizeChanged;
    private bool _listSizeChanged;
    private bool _error;
    private bool _layoutSizeChanged;

    /// <summary>Least time, in seconds, between two update passes; 0 or less fills the view in one pass.</summary>
    public float requestInterval = 0.015f;

    /// <summary>Reverse mode: the list starts at its end and keeps the end anchored.</summary>
    public bool allowReverseRequest;

    /// <summary>The number of data rows.</summary>
    public int itemCount { get; private set; }

    /// <summary>The scroll view on the list's object.</summary>
    public ScrollRect? scrollRect => _scrollRect ??= FindComponent<ScrollRect>();

    /// <summary>Whether the list has initialized (templates are fixed from then on).</summary>
    public bool IsInitialized => _initialized;

    /// <summary>Whether the per-frame pass is stopped by a failed initialization or a failing callback.</summary>
    public bool HasError => _error;

    /// <summary>The list's axis, known once it has initialized.</summary>
    public Axis ListAxis => _axis;

    /// <summary>The current sizes of Front, InnerList and Behind along the axis; zeros before initialization.</summary>
    public (float Front, float List, float Behind) SpacerSizes => (Size(_front), Size(_list), Size(_behind));

    /// <summary>Instances made from templates over the list's life.</summary>
    public int InstantiatedCount { get; private set; }

    /// <summary>Rows given to instances over the list's life, from the pools or new.</summary>
    public int RequestCount { get; private set; }

    /// <summary>The scroll precision: quantization steps over the scroll range.</summary>
    public int ScrollPrecision => _scrollPrecision;

    /// <summary>The instance for the row's template that an empty pool makes; the component's settings or <see cref="SetItemPrefabs"/> set them.</summary>
    public void SetItemPrefabs(GameObject?[]? itemPrefabs)
    {
        if (_initialized)
        {
            s_logger.Error(VirtualListMessages.SetItemPrefabsAfterInitialize);
            return;
        }
        // An empty array is refused like a missing one: the list needs template 0 to measure rows.
        if (itemPrefabs is null || itemPrefabs.Length == 0)
        {
            s_logger.Error(VirtualListMessages.ItemPrefabsNull);
            return;
        }
        _itemPrefabs = [.. itemPrefabs];
        MakePools();
    }

    public GameObject?[] GetItemPrefabs() => _itemPrefabs;

    public void RegOnInitializeItem(LuaFunction? func) => Replace(ref _onInitializeItem, func);

    public void RegOnRequestItem(LuaFunction? func) => Replace(ref _onRequestItem, func);

    public void RegOnReleaseItem(LuaFunction? func) => Replace(ref _onReleaseItem, func);

    public void RegOnDestroyItem(LuaFunction? func) => Replace(ref _onDestroyItem, func);

    /// <summary>Stored only while the list has more than one template; required then.</summary>
    public void RegGetItemPrefabIndex(LuaFunction? func)
    {
        if (_itemPrefabs.Length > 1)
        {
            Replace(ref _getItemPrefabIndex, func);
        }
        else
        {
            LuaFunctionHelper.Dispose(func);
        }
    }

    /// <summary>Resets the list to <paramref name="count"/> rows, scrolled to its start (its end in reverse mode).</summary>
    public void Rebuild(int count)
    {
        itemCount = CheckedCount(count);
        _scrollPrecision = Math.Max(2 * itemCount, 1000);
        if (!_initialized)
        {
            return;
        }
        foreach (VirtualListItem item in _items)
        {
            CallRelease(item);
            item.GameObject.SetActive(false);
            _releasedItems[item.prefabIndex].Enqueue(item);
        }
        _items.Clear();
        _itemSizes.Clear();
        _itemSizes.EnsureCapacity(itemCount);
        for (int i = 0; i < itemCount; i++)
        {
            _itemSizes.Add(_itemDefaultSize);
        }
        SetSize(_front, 0);
        SetSize(_list, 0);
        SetSize(_behind, _itemDefaultSize * itemCount);
        _error = false;
        _previousValutInt = Rebuilding;
        ForceRebuildLayout();
        ScrollToStart();
    }

    /// <summary>Appends <paramref name="count"/> rows at the end.</summary>
    public void AddItems(int count)
    {
        int k = Math.Max(0, count);
        int total = CheckedCount((long)itemCount + k);
        k = total - itemCount;
        itemCount = total;
        _scrollPrecision = Math.Max(2 * itemCount, 1000);
        if (!_initialized || k == 0)
        {
            return;
        }
        _itemSizes.EnsureCapacity(itemCount);
        for (int i = 0; i < k; i++)
        {
            _itemSizes.Add(_itemDefaultSize);
        }
        SetSize(_behind, Size(_behind) + (_itemDefaultSize * k));
        _previousValutInt = Rebuilding;
    }

    public void ClearList() => Rebuild(0);

    public void InitializeManually()
    {
        if (!_initialized && Initialize())
        {
            Rebuild(itemCount);
        }
    }

    /// <summary>Initializes if needed, then fills the whole view in one pass.</summary>
    public void ForceUpdateList()
    {
        if (!_initialized)
        {
            if (!Initialize())
            {
                return;
            }
            Rebuild(itemCount);
        }
        UpdateList(requestAll: true);
    }

    public void ForceRebuildLayout()
    {
        if (scrollRect?.Content is { } content)
        {
            Layout.RebuildNow(content);
        }
    }

    /// <summary>The requested instance showing the row, or null.</summary>
    public VirtualListItem? GetItemByIndex(int index)
    {
        if (_items.Count == 0 || index < _items[0].index || index > _items[^1].index)
        {
            return null;
        }
        return _items[index - _items[0].index];
    }

    /// <summary>A new array of the requested instances in row order.</summary>
    public VirtualListItem[] GetRequestedItems() => [.. _items];

    /// <summary>Marks or unmarks a row whose size is animating; listed rows are re-measured on every pass.</summary>
    public void NotifyItemSizeChanging(int index, bool isChanging)
    {
        if (index < 0 || index >= itemCount)
        {
            return;
        }
        int at = _sizeChangingItems.IndexOf(index);
        if (isChanging && at < 0)
        {
            _sizeChangingItems.Add(index);
        }
        else if (!isChanging && at >= 0)
        {
            _sizeChangingItems.RemoveAt(at);
        }
    }

    /// <summary>Re-measures a requested row once and applies the change.</summary>
    public void NotifyItemSizeChanged(int index)
    {
        if (GetItemByIndex(index) is { } item)
        {
            OnItemSizeChanged(index, item.CalculateSize(_spacing, _axis == Axis.Vertical));
        }
    }

    protected override void OnCreate()
    {
        _previousValutInt = Rebuilding;
        ScrollRect? scroll = scrollRect;
        _view = scroll?.Viewport ?? scroll?.GameObject.MakeRectTransform();
        MakePools();
    }

    protected override void OnAfterFrame()
    {
        if (_error)
        {
            return;
        }
        if (!_initialized && itemCount > 0)
        {
            if (!Initialize())
            {
                return;
            }
            Rebuild(itemCount);
        }
        if (!_initialized)
        {
            return;
        }
        if (_listSizeChanged)
        {
            _viewRect = _view!.Rect;
            _previousValutInt = Rebuilding;
            _listSizeChanged = false;
        }
        if (_sizeChangingItems.Count > 0)
        {
            bool vertical = _axis == Axis.Vertical;
            for (int i = 0; i < _items.Count; i++)
            {
                VirtualListItem item = _items[i];
                if (_sizeChangingItems.Contains(item.index))
                {
                    OnItemSizeChanged(item.index, item.CalculateSize(_spacing, vertical));
                }
            }
        }
        if (_layoutSizeChanged)
        {
            AdjustPivot();
            _layoutSizeChanged = false;
        }
        float now = GameTime.UnscaledTime;
        if (now - _previousRequestTime > requestInterval)
        {
            _previousRequestTime = now;
            UpdateList(requestAll: _items.Count == 0 || requestInterval <= 0);
        }
    }

    protected override void OnRectChanged() => _listSizeChanged = true;

    protected override void OnDestroyed()
    {
        foreach (VirtualListItem item in _items)
        {
            CallDestroy(item);
        }
        foreach (Queue<VirtualListItem> pool in _releasedItems)
        {
            foreach (VirtualListItem item in pool)
            {
                CallDestroy(item);
            }
            pool.Clear();
        }
        _items.Clear();
        _itemSizes.Clear();
        _releasedItems = [];
        LuaFunctionHelper.Dispose(_onInitializeItem);
        LuaFunctionHelper.Dispose(_onRequestItem);
        LuaFunctionHelper.Dispose(_onReleaseItem);
        LuaFunctionHelper.Dispose(_onDestroyItem);
        LuaFunctionHelper.Dispose(_getItemPrefabIndex);
        _onInitializeItem = _onRequestItem = _onReleaseItem = _onDestroyItem = _getItemPrefabIndex = null;
    }

    private bool Initialize()
    {
        string? missing = _onInitializeItem is not { IsAlive: true } ? VirtualListMessages.MustRegOnInitializeItem
            : _onRequestItem is not { IsAlive: true } ? VirtualListMessages.MustRegOnRequestItem
            : _onDestroyItem is not { IsAlive: true } ? VirtualListMessages.MustRegOnDestroyItem
            : _itemPrefabs.Length >= 2 && _getItemPrefabIndex is not { IsAlive: true } ? VirtualListMessages.MustRegGetItemPrefabIndex
            : scrollRect?.Content is null ? VirtualListMessages.NoScrollView
            : null;
        RectTransform? content = scrollRect?.Content;
        LayoutGroup? group = content?.FindComponent<VerticalLayoutGroup>();
        Axis axis = Axis.Vertical;
        if (group is null)
        {
            axis = Axis.Horizontal;
            group = content?.FindComponent<HorizontalLayoutGroup>();
        }
        missing ??= group is null ? VirtualListMessages.NoLayoutGroup : null;
        missing ??= _itemPrefabs[0] is null || !EngineObject.IsAlive(_itemPrefabs[0]) ? VirtualListMessages.MissingTemplate(0, _itemPrefabs.Length) : null;
        if (missing is not null)
        {
            s_logger.Error(missing);
            _error = true;
            return false;
        }
        _view ??= scrollRect!.Viewport ?? scrollRect.GameObject.MakeRectTransform();
        _viewRect = _view.Rect;
        _axis = axis;
        _layoutGroup = group!;
        RectOffset padding = _layoutGroup.Padding;
        _paddingFront = axis == Axis.Vertical ? padding.Top : padding.Left;
        _paddingBehind = axis == Axis.Vertical ? padding.Bottom : padding.Right;
        _front = MakeElement("Front", content!, padding);
        _list = MakeElement("InnerList", content!, padding);
        _behind = MakeElement("Behind", content!, padding);
        _spacing = _layoutGroup.Spacing;
        _contentPivot = content!.Pivot;
        LayoutGroup inner = axis == Axis.Vertical ? _list.GameObject.AddComponent<VerticalLayoutGroup>() : _list.GameObject.AddComponent<HorizontalLayoutGroup>();
        inner.Spacing = _layoutGroup.Spacing;
        inner.ChildAlignment = _layoutGroup.ChildAlignment;
        inner.ChildForceExpandWidth = _layoutGroup.ChildForceExpandWidth;
        inner.ChildForceExpandHeight = _layoutGroup.ChildForceExpandHeight;
        inner.ChildControlWidth = _layoutGroup.ChildControlWidth;
        inner.ChildControlHeight = _layoutGroup.ChildControlHeight;
        _layoutGroup.Spacing = 0;
        if (axis == Axis.Vertical)
        {
            ((RectTransform)_front.Transform).Pivot = new Vector2(0.5f, 0);
            ((RectTransform)_behind.Transform).Pivot = new Vector2(0.5f, 1);
        }
        else
        {
            ((RectTransform)_front.Transform).Pivot = new Vector2(1, 0.5f);
            ((RectTransform)_behind.Transform).Pivot = new Vector2(0, 0.5f);
        }
        VirtualListItem? sample = CreatItem(0);
        if (sample is null)
        {
            _error = true;
            return false;
        }
        sample.GameObject.SetActive(false);
        _releasedItems[0].Enqueue(sample);
        _itemDefaultSize = sample.CalculateSize(_spacing, axis == Axis.Vertical);
        _initialized = true;
        return true;
    }

    private LayoutElement MakeElement(string name, RectTransform content, RectOffset padding)
    {
        var gameObject = new GameObject(name);
        RectTransform rect = gameObject.MakeRectTransform();
        LayoutElement element = gameObject.AddComponent<LayoutElement>();
        rect.SetParent(content, keepWorldPosition: false);
        rect.LocalPosition = Vector3.Zero;
        if (_axis == Axis.Vertical)
        {
            element.PreferredWidth = _viewRect.Width - padding.Horizontal;
            element.PreferredHeight = 0;
        }
        else
        {
            element.PreferredWidth = 0;
            element.PreferredHeight = _viewRect.Height - padding.Vertical;
        }
        return element;
    }

    private void MakePools()
    {
        _releasedItems = new Queue<VirtualListItem>[_itemPrefabs.Length];
        for (int i = 0; i < _releasedItems.Length; i++)
        {
            _releasedItems[i] = new Queue<VirtualListItem>();
        }
    }

    private int CheckedCount(long count)
    {
        if (count <= 0)
        {
            return 0;
        }
        if (count > MaxItemCount)
        {
            s_logger.Warn(VirtualListMessages.CountClamped(count, MaxItemCount));
            return MaxItemCount;
        }
        return (int)count;
    }

    private void ScrollToStart()
    {
        if (scrollRect is not { } scroll)
        {
            return;
        }
        Vector2 position = scroll.NormalizedPosition;
        if (_axis == Axis.Vertical)
        {
            position.Y = allowReverseRequest ? 0 : 1;
        }
        else
        {
            position.X = allowReverseRequest ? 1 : 0;
        }
        scroll.NormalizedPosition = position;
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? func)
    {
        if (!ReferenceEquals(slot, func))
        {
            LuaFunctionHelper.Dispose(slot);
            slot = func;
        }
    }
}
