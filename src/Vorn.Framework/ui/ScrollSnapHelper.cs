using System.Numerics;
using VornEngine.Logging;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI.Controls;

namespace VornFramework;

/// <summary>
/// The scripts' handle on a paging scroll view: page navigation, adding, moving and removing pages,
/// position and page conversions, and script callbacks when a page change starts and ends and when
/// the selected page changes.
/// </summary>
/// <remarks>
/// A page outside the pages, or a pager without pages, changes nothing (no content placed between
/// pages, no page index that names no page).
/// </remarks>
public class ScrollSnapHelper : Component
{
    /// <summary>The error of a move of an object that is not a page of this pager.</summary>
    public const string NotAChildMessage = "In function 'MoveChildToIndex': the game object given by user isn't one child of this scroll snap!";

    [Serialized] private ScrollSnap? _scrollSnap;
    [Serialized] private ScrollRect? _scrollRect;
    private LuaFunction? _onTransitionChanged;
    private LuaFunction? _onPageChanged;
    private Action<int>? _pageChanged;
    private Action? _changeStart;
    private Action<int>? _changeEnd;
    private ScrollSnap? _subscribed;

    /// <summary>The paging component: the one set in the settings, or the one on this object.</summary>
    public ScrollSnap? scrollSnap => _scrollSnap ??= FindComponent<ScrollSnap>();

    public ScrollRect? scrollRect => _scrollRect ??= scrollSnap?.ScrollRect;

    public void RegOnPageChanged(LuaFunction? func) => Replace(ref _onPageChanged, func);

    public void RegOnTransitionChanged(LuaFunction? func) => Replace(ref _onTransitionChanged, func);

    public void AddChild(GameObject go, bool worldPositionStays) => scrollSnap?.AddChild(go, worldPositionStays);

    /// <summary>Scrolls to the start, makes the object a page at the index and lays the pages out again.</summary>
    public void AddChildAt(GameObject go, int index, bool WorldPositionStays)
    {
        if (!EngineObject.IsAlive(go) || scrollSnap is not { PagesContainer: { } container } snap)
        {
            return;
        }
        if (scrollRect is { } scroll)
        {
            scroll.HorizontalNormalizedPosition = 0;
        }
        go.Transform.SetParent(container, WorldPositionStays);
        go.Transform.SiblingIndex = Math.Max(0, index);
        snap.UpdateLayout();
    }

    public void RefreshScrollSnap() => scrollSnap?.UpdateLayout();

    /// <summary>Gives a page another place among the pages; an object that is not a page is refused with an error.</summary>
    public void MoveChildToIndex(GameObject go, int index)
    {
        if (!EngineObject.IsAlive(go) || scrollSnap?.PagesContainer is not { } container || !ReferenceEquals(go.Transform.Parent, container))
        {
            EngineLog.Error(NotAChildMessage);
            return;
        }
        go.Transform.SiblingIndex = Math.Max(0, index);
    }

    public GameObject? RemoveChild(int index) => scrollSnap?.RemoveChild(index);

    public bool IsSettled() => scrollSnap?.IsSettled ?? true;

    public int GetCurrentPage() => scrollSnap?.CurrentPage ?? 0;

    public int GetPageCount() => scrollSnap?.PageCount ?? 0;

    public GameObject[] GetChildObjects() => scrollSnap is { } snap ? [.. snap.Pages] : [];

    public void NextScreen() => scrollSnap?.NextScreen();

    public void PreviousScreen() => scrollSnap?.PreviousScreen();

    /// <summary>Animates to the page when it is not the current one; otherwise calls <paramref name="onPageNotChange"/>.</summary>
    public void ChangePage(int page, LuaFunction? onPageNotChange)
    {
        try
        {
            if (scrollSnap is not { } snap || page < 0 || page >= snap.PageCount)
            {
                return;
            }
            if (page != snap.CurrentPage)
            {
                snap.GoToScreen(page);
            }
            else
            {
                LuaFunctionHelper.Call(onPageNotChange);
            }
        }
        finally
        {
            LuaFunctionHelper.Dispose(onPageNotChange);
        }
    }

    public void ForceChangePage(int page) => scrollSnap?.GoToScreen(page);

    /// <summary>Places the content on the page at once, without animation, when it is not the current one.</summary>
    public virtual void ChangePageDirectly(int page)
    {
        if (scrollSnap is { } snap && page != snap.CurrentPage)
        {
            snap.CurrentPage = page;
        }
    }

    public int GetPageForPosition(Vector3 pos) => scrollSnap?.GetPageForPosition(new Vector2(pos.X, pos.Y)) ?? 0;

    public Vector3 GetPositionForPage(int page) => scrollSnap is { } snap ? new Vector3(snap.GetPositionForPage(page), 0) : Vector3.Zero;

    protected override void OnCreate()
    {
        _pageChanged = PageChanged;
        _changeStart = ChangeStarted;
        _changeEnd = ChangeEnded;
        Subscribe();
    }

    /// <summary>The paging component selected <paramref name="page"/>: the script's page function hears of it.</summary>
    protected virtual void PageChanged(int page) => LuaFunctionHelper.Call(_onPageChanged, page);

    /// <summary>A page change began (a drag or an animated move): the script's transition function hears true.</summary>
    protected virtual void ChangeStarted() => LuaFunctionHelper.Call(_onTransitionChanged, true);

    /// <summary>The content came to rest on <paramref name="page"/>: the script's transition function hears false.</summary>
    protected virtual void ChangeEnded(int page) => LuaFunctionHelper.Call(_onTransitionChanged, false);

    // The paging component may be added after the helper; it is looked for again before the first frame.
    protected override void OnFirstFrame() => Subscribe();

    protected override void OnDestroyed()
    {
        if (EngineObject.IsAlive(_subscribed))
        {
            _subscribed!.OnSelectionPageChanged.RemoveListener(_pageChanged!);
            _subscribed.OnSelectionChangeStart.RemoveListener(_changeStart!);
            _subscribed.OnSelectionChangeEnd.RemoveListener(_changeEnd!);
        }
        _subscribed = null;
        LuaFunctionHelper.Dispose(_onTransitionChanged);
        LuaFunctionHelper.Dispose(_onPageChanged);
        _onTransitionChanged = _onPageChanged = null;
    }

    private void Subscribe()
    {
        if (_subscribed is not null || scrollSnap is not { } snap)
        {
            return;
        }
        _subscribed = snap;
        snap.OnSelectionPageChanged.AddListener(_pageChanged!);
        snap.OnSelectionChangeStart.AddListener(_changeStart!);
        snap.OnSelectionChangeEnd.AddListener(_changeEnd!);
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
