using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI.Controls;
using VornFramework;

namespace Game;

/// <summary>
/// The home screen's pager: a tab highlight that follows the scroll, a tab row that follows the
/// selected page, and only the pages in view kept active, so the screens off to the side cost nothing.
/// </summary>
/// <remarks>
/// The tab row is a list of toggles, one per page: selecting a page switches its toggle on and
/// every other one off.
/// </remarks>
public sealed class HomeScreenHelper : ScrollSnapHelper
{
    /// <summary>What <see cref="direction"/> reads after a scroll towards later pages.</summary>
    public const string Right = "RIGHT";

    /// <summary>What <see cref="direction"/> reads at first and after a scroll towards earlier pages.</summary>
    public const string Left = "LEFT";

    [Serialized] private List<Toggle> _tabs = [];
    [Serialized] private RectTransform? _tabBar;
    [Serialized] private float _normalTabWidth;
    private int _pageCount;
    private Vector2 _currentNormalizedPosition;
    private Vector2 _barAnchoredPosition;
    private bool _moving;

    /// <summary>Which way the content last scrolled.</summary>
    public string direction { get; private set; } = Left;

    /// <summary>The toggles of the tab row, one per page, in page order.</summary>
    public List<Toggle> Tabs => _tabs;

    public RectTransform? TabBar
    {
        get => _tabBar;
        set => _tabBar = value;
    }

    /// <summary>How far the tab highlight moves per page.</summary>
    public void SetNormalTabWidth(float width) => _normalTabWidth = width;

    /// <summary>Places the content on the page at once, then shows that page alone and selects its tab.</summary>
    /// <remarks>
    /// The paging component places the page without announcing it, so the tab is selected here;
    /// otherwise the tab row would go on naming the page that was left.
    /// </remarks>
    public override void ChangePageDirectly(int page)
    {
        base.ChangePageDirectly(page);
        ShowOnlyCurrentPage();
        SelectTab(GetCurrentPage());
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _pageCount = GetPageCount();
        ShowOnlyCurrentPage();
        if (EngineObject.IsAlive(_tabBar))
        {
            _barAnchoredPosition = _tabBar!.AnchoredPosition;
        }
    }

    protected override void OnAfterFrame()
    {
        if (scrollRect is not { } scroll)
        {
            return;
        }
        Vector2 position = scroll.NormalizedPosition;
        if ((position - _currentNormalizedPosition).LengthSquared() < 1e-10f)
        {
            return;
        }
        direction = position.X > _currentNormalizedPosition.X ? Right : Left;
        _currentNormalizedPosition = position;
        if (EngineObject.IsAlive(_tabBar))
        {
            _tabBar!.AnchoredPosition = _barAnchoredPosition with { X = position.X * _normalTabWidth * (_pageCount - 1) };
        }
        if (_moving && _pageCount > 0)
        {
            // Rounded so that a position a hair off a page counts as that page, not as between two.
            double p = Math.Clamp(Math.Round(position.X * (_pageCount - 1), 3, MidpointRounding.ToEven), 0, _pageCount - 1);
            ShowPages(GetCurrentPage(), (int)Math.Floor(p), (int)Math.Ceiling(p));
        }
    }

    protected override void PageChanged(int page)
    {
        base.PageChanged(page);
        SelectTab(page);
    }

    protected override void ChangeStarted()
    {
        base.ChangeStarted();
        _moving = true;
    }

    protected override void ChangeEnded(int page)
    {
        base.ChangeEnded(page);
        _moving = false;
        ShowOnlyCurrentPage();
    }

    private void SelectTab(int page)
    {
        for (int i = 0; i < _tabs.Count; i++)
        {
            if (EngineObject.IsAlive(_tabs[i]))
            {
                _tabs[i].IsOn = i == page;
            }
        }
    }

    private void ShowOnlyCurrentPage()
    {
        int current = GetCurrentPage();
        ShowPages(current, current, current);
    }

    private void ShowPages(int a, int b, int c)
    {
        GameObject[] pages = GetChildObjects();
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == a || i == b || i == c);
        }
    }
}
