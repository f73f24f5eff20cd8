using System.Numerics;
using VornEngine.App;
using VornEngine.SceneGraph;
using VornEngine.Tweening;
using VornEngine.UI.Events;

namespace VornEngine.UI.Controls;

/// <summary>
/// A paging scroll view: the children of its scroll view's content are pages the size of the view,
/// laid out along the scroll axis (horizontal when the scroll view scrolls horizontally, else
/// vertical), and the content always comes to rest on a whole page. A drag snaps to the nearest
/// page, or one page on for a quick flick; page changes in code move with an out-cubic tween of
/// <see cref="TransitionSeconds"/> on the engine's tween engine, in unscaled time. It tells its listeners when a change starts,
/// when the selected page changes and when the content settles.
/// </summary>
/// <remarks>
/// A page outside the pages, or a pager without pages, changes nothing: the content is never
/// placed outside every page. With a mask on its object, pages more than one page from the
/// current one are deactivated, so a pager of heavy pages draws at most three.
/// </remarks>
public sealed class ScrollSnap : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly List<GameObject> _pages = [];
    [Serialized] private float _transitionSeconds = 0.25f;
    [Serialized] private float _fastSwipeSeconds = 0.3f;
    [Serialized] private float _fastSwipeFraction = 0.1f;
    private ScrollRect? _scrollRect;
    private int _currentPage;
    private bool _dragging;
    private int _dragPointer;
    private float _dragStartTime;
    private Vector2 _dragStartPosition;
    private Tweener<Vector2>? _move;
    private bool _laidOut;

    public ScrollSnap()
    {
        OnSelectionPageChanged = new UIEvent<int>(this, "OnSelectionPageChanged");
        OnSelectionChangeStart = new UIEvent(this, "OnSelectionChangeStart");
        OnSelectionChangeEnd = new UIEvent<int>(this, "OnSelectionChangeEnd");
    }

    /// <summary>The selected page changed (during a change, as soon as its target is known).</summary>
    public UIEvent<int> OnSelectionPageChanged { get; }

    /// <summary>A change began: a drag or an animated move.</summary>
    public UIEvent OnSelectionChangeStart { get; }

    /// <summary>The content came to rest on the page given.</summary>
    public UIEvent<int> OnSelectionChangeEnd { get; }

    /// <summary>Seconds an animated page change takes.</summary>
    public float TransitionSeconds
    {
        get => _transitionSeconds;
        set => _transitionSeconds = float.IsFinite(value) ? MathF.Max(0, value) : _transitionSeconds;
    }

    /// <summary>A drag released within this many seconds that moved <see cref="FastSwipeFraction"/> of a page goes one page on.</summary>
    public float FastSwipeSeconds
    {
        get => _fastSwipeSeconds;
        set => _fastSwipeSeconds = float.IsFinite(value) ? MathF.Max(0, value) : _fastSwipeSeconds;
    }

    public float FastSwipeFraction
    {
        get => _fastSwipeFraction;
        set => _fastSwipeFraction = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : _fastSwipeFraction;
    }

    /// <summary>The scroll view on the same object.</summary>
    public ScrollRect? ScrollRect => _scrollRect ??= FindComponent<ScrollRect>();

    /// <summary>The content of the scroll view, which holds the pages.</summary>
    public RectTransform? PagesContainer => ScrollRect?.Content;

    /// <summary>Whether the pages run left to right; otherwise top to bottom.</summary>
    public bool IsHorizontal => ScrollRect?.Horizontal ?? true;

    public int PageCount => _pages.Count;

    /// <summary>True while no drag and no move is under way.</summary>
    public bool IsSettled => !_dragging && !IsMoving;

    private bool IsMoving => _move is { IsActive: true };

    /// <summary>The selected page; setting it places the content there at once, without an event.</summary>
    public int CurrentPage
    {
        get => _currentPage;
        set
        {
            if (value < 0 || value >= _pages.Count)
            {
                return;
            }
            _currentPage = value;
            StopMoving();
            SetScrollContainerPosition();
            UpdateVisible();
        }
    }

    /// <summary>The pages, in order.</summary>
    public IReadOnlyList<GameObject> Pages => _pages;

    /// <summary>The size of one page: the view's size.</summary>
    public Vector2 PageSize
    {
        get
        {
            if (ScrollRect is not { } scroll)
            {
                return Vector2.Zero;
            }
            RectTransform view = scroll.Viewport ?? scroll.GameObject.MakeRectTransform();
            return view.Rect.Size;
        }
    }

    /// <summary>Adds the object as the last page.</summary>
    public void AddChild(GameObject page, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (PagesContainer is not { } container)
        {
            return;
        }
        page.Transform.SetParent(container, worldPositionStays);
        page.Transform.SetAsLastSibling();
        UpdateLayout();
    }

    /// <summary>Removes the page at the index from the pages (it leaves the container) and returns it; null for an index outside the pages.</summary>
    public GameObject? RemoveChild(int index)
    {
        if (index < 0 || index >= _pages.Count)
        {
            return null;
        }
        GameObject page = _pages[index];
        page.Transform.SetParent(null, keepWorldPosition: true);
        UpdateLayout();
        if (_currentPage >= _pages.Count)
        {
            CurrentPage = Math.Max(0, _pages.Count - 1);
        }
        return page;
    }

    /// <summary>Re-reads the pages from the container, lays them out, updates their visibility and places the content on the current page.</summary>
    public void UpdateLayout()
    {
        ReadPages();
        DistributePages();
        _currentPage = _pages.Count == 0 ? 0 : Math.Clamp(_currentPage, 0, _pages.Count - 1);
        UpdateVisible();
        SetScrollContainerPosition();
    }

    /// <summary>Re-reads the pages: every child of the container, in sibling order.</summary>
    public void ReadPages()
    {
        _pages.Clear();
        if (PagesContainer is { } container)
        {
            foreach (Transform child in container.Children)
            {
                _pages.Add(child.GameObject);
            }
        }
        _laidOut = true;
    }

    /// <summary>Sizes every page to the view and lines them up along the axis; the container takes their total length.</summary>
    public void DistributePages()
    {
        if (PagesContainer is not { } container || _pages.Count == 0)
        {
            return;
        }
        Vector2 size = PageSize;
        bool horizontal = IsHorizontal;
        if (horizontal)
        {
            container.AnchorMin = Vector2.Zero;
            container.AnchorMax = new Vector2(0, 1);
            container.Pivot = new Vector2(0, 0.5f);
            container.SizeDelta = new Vector2(size.X * _pages.Count, 0);
        }
        else
        {
            container.AnchorMin = new Vector2(0, 1);
            container.AnchorMax = Vector2.One;
            container.Pivot = new Vector2(0.5f, 1);
            container.SizeDelta = new Vector2(0, size.Y * _pages.Count);
        }
        for (int i = 0; i < _pages.Count; i++)
        {
            RectTransform page = _pages[i].MakeRectTransform();
            if (horizontal)
            {
                page.AnchorMin = Vector2.Zero;
                page.AnchorMax = new Vector2(0, 1);
                page.Pivot = new Vector2(0, 0.5f);
                page.SizeDelta = new Vector2(size.X, 0);
                page.AnchoredPosition = new Vector2(i * size.X, 0);
            }
            else
            {
                page.AnchorMin = new Vector2(0, 1);
                page.AnchorMax = Vector2.One;
                page.Pivot = new Vector2(0.5f, 1);
                page.SizeDelta = new Vector2(0, size.Y);
                page.AnchoredPosition = new Vector2(0, -i * size.Y);
            }
        }
    }

    /// <summary>With a mask on the object, only the current page and its neighbours stay active.</summary>
    public void UpdateVisible()
    {
        if (FindComponent<RectMask>() is null && FindComponent<Mask>() is null)
        {
            return;
        }
        for (int i = 0; i < _pages.Count; i++)
        {
            if (EngineObject.IsAlive(_pages[i]))
            {
                _pages[i].SetActive(Math.Abs(i - _currentPage) <= 1);
            }
        }
    }

    /// <summary>Places the content on the current page at once.</summary>
    public void SetScrollContainerPosition()
    {
        if (PagesContainer is { } container && _pages.Count > 0)
        {
            container.AnchoredPosition = GetPositionForPage(_currentPage);
            ScrollRect?.StopMovement();
        }
    }

    public void NextScreen() => GoToScreen(_currentPage + 1);

    public void PreviousScreen() => GoToScreen(_currentPage - 1);

    /// <summary>Moves to the page with the eased motion, even when it is the current one (back onto it).</summary>
    public void GoToScreen(int page) => MoveTo(page, announce: IsSettled);

    private void MoveTo(int page, bool announce)
    {
        if (page < 0 || page >= _pages.Count || PagesContainer is not { } container || GameObject.Engine is not { } engine)
        {
            return;
        }
        if (announce)
        {
            OnSelectionChangeStart.Invoke();
        }
        StopMoving();
        Tweener<Vector2> move = engine.Tweens.To(() => container.AnchoredPosition, p => container.AnchoredPosition = p, GetPositionForPage(page), _transitionSeconds);
        move.Ease = Ease.OutCubic;
        move.IgnoreTimeScale = true;
        move.Target = container;
        // A fling the scroll view still carries would pull the content off the tween's path.
        move.OnUpdate = () => ScrollRect?.StopMovement();
        move.OnComplete = Settled;
        _move = move;
        UpdateVisibleAround(page);
        if (page != _currentPage)
        {
            _currentPage = page;
            OnSelectionPageChanged.Invoke(page);
        }
    }

    /// <summary>The container position that shows the page.</summary>
    public Vector2 GetPositionForPage(int page)
    {
        // The pager owns its container's placement: across the axis it sits square on the view.
        Vector2 size = PageSize;
        return IsHorizontal ? new Vector2(-page * size.X, 0) : new Vector2(0, page * size.Y);
    }

    /// <summary>The page nearest to a container position, within the pages.</summary>
    public int GetPageForPosition(Vector2 position)
    {
        if (_pages.Count == 0)
        {
            return 0;
        }
        Vector2 size = PageSize;
        float along = IsHorizontal ? (size.X > 0 ? -position.X / size.X : 0) : (size.Y > 0 ? position.Y / size.Y : 0);
        return float.IsFinite(along) ? Math.Clamp((int)MathF.Round(along), 0, _pages.Count - 1) : _currentPage;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_dragging || _pages.Count == 0)
        {
            return;
        }
        bool wasSettled = IsSettled;
        _dragging = true;
        StopMoving();
        _dragPointer = eventData.PointerId;
        _dragStartTime = GameTime.UnscaledTime;
        _dragStartPosition = eventData.PressPosition;
        UpdateVisibleAround(_currentPage);
        if (wasSettled)
        {
            OnSelectionChangeStart.Invoke();
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.PointerId != _dragPointer || PagesContainer is not { } container)
        {
            return;
        }
        _dragging = false;
        Vector2 moved = eventData.Position - _dragStartPosition;
        float along = IsHorizontal ? moved.X : moved.Y;
        float pageLength = IsHorizontal ? PageSize.X : PageSize.Y;
        int target = GetPageForPosition(container.AnchoredPosition);
        bool quick = GameTime.UnscaledTime - _dragStartTime <= _fastSwipeSeconds && MathF.Abs(along) >= _fastSwipeFraction * pageLength;
        if (quick && target == _currentPage)
        {
            // Content moves against the finger: a drag towards the start of the axis shows the next page.
            int step = IsHorizontal ? (along < 0 ? 1 : -1) : (along > 0 ? 1 : -1);
            target = Math.Clamp(_currentPage + step, 0, _pages.Count - 1);
        }
        // The drag's begin announced this change already.
        MoveTo(target, announce: false);
    }

    protected internal override void OnFirstFrame()
    {
        if (!_laidOut)
        {
            UpdateLayout();
        }
    }

    // A pager switched off holds its move where it is, as a phone's paused view does, and goes on
    // when it is switched on again.
    protected internal override void OnActivate() => _move?.Play();

    protected internal override void OnDeactivate() => _move?.Pause();

    protected internal override void OnDestroyed() => StopMoving();

    private void Settled()
    {
        _move = null;
        ScrollRect?.StopMovement();
        UpdateVisible();
        OnSelectionChangeEnd.Invoke(_currentPage);
    }

    private void StopMoving()
    {
        Tweener<Vector2>? move = _move;
        _move = null;
        move?.Kill();
    }

    protected internal override void OnRectChanged()
    {
        if (_laidOut && IsSettled)
        {
            DistributePages();
            SetScrollContainerPosition();
        }
    }

    private void UpdateVisibleAround(int page)
    {
        if (FindComponent<RectMask>() is null && FindComponent<Mask>() is null)
        {
            return;
        }
        int low = Math.Min(page, _currentPage) - 1;
        int high = Math.Max(page, _currentPage) + 1;
        for (int i = 0; i < _pages.Count; i++)
        {
            if (EngineObject.IsAlive(_pages[i]) && i >= low && i <= high)
            {
                _pages[i].SetActive(true);
            }
        }
    }
}
