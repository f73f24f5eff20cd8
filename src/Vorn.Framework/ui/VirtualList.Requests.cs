/*
 * Turns the scroll position into at most one row request per pass, or repeats until the view is
 * filled when asked. UpdateList decides whether a pass is due, TryRequestItem measures how far the
 * loaded rows reach past the view, and a row is then added at one end of _items and possibly
 * released at the other. _items holds consecutive row indices, and Front, InnerList and Behind
 * together hold the sum of _itemSizes, so a row's size moves between them as it is loaded or
 * released. OnItemSizeChanged corrects that sum once a row's real size is known, and SetSize flags
 * the layout for the frame pass to adjust the pivot.
 */
using System.Globalization;
using System.Numerics;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI;

namespace VornFramework;

/// <summary>The update pass: which rows to request and release as the view scrolls.</summary>
public sealed partial class VirtualList
{
    /// <summary>The view's size along the axis.</summary>
    private float ViewSize => _axis == Axis.Vertical ? _viewRect.Height : _viewRect.Width;

    /// <summary>The content's length: the three elements and the padding.</summary>
    private float ContentLength => Size(_front) + Size(_list) + Size(_behind) + _paddingFront + _paddingBehind;

    /// <summary>0 at the list's start (top or left), 1 at its end; a position that is not a number counts as the start.</summary>
    private float ScrollValue()
    {
        if (scrollRect is not { Content: { } content } scroll)
        {
            return 0;
        }
        Vector2 normalized = scroll.NormalizedPosition;
        // ScrollToStart puts the top at 1, so the vertical value is flipped: a position of 0.75
        // gives 0.25. Vertical content no longer than the view counts as being at the start.
        float v = _axis == Axis.Vertical
            ? (content.SizeDelta.Y <= _viewRect.Height ? 0 : 1 - normalized.Y)
            : normalized.X;
        return float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;
    }

    /// <summary>
    /// With requestAll the view is filled now; otherwise one request is made, and the rest follow
    /// in later passes.
    /// </summary>
    private void UpdateList(bool requestAll)
    {
        float v = ScrollValue();
        // Rounding to steps ignores tiny movements: at a precision of 1000, 0.25 and 0.2504 both
        // give 250 and the second pass is skipped. A changed row size forces the pass even when
        // the step is the same.
        int vi = (int)MathF.Round(v * _scrollPrecision);
        if (itemCount <= 0 || (vi == _previousValutInt && !_itemSizeChanged))
        {
            return;
        }
        _itemSizeChanged = false;
        bool requested = TryRequestItem(v);
        if (requestAll)
        {
            // Each step requests a row or stops; the bound only guards against sizes that keep changing under it.
            for (long steps = 2L * itemCount + 2; requested && steps > 0; steps--)
            {
                _previousValutInt = Rebuilding;
                requested = TryRequestItem(v);
            }
            _previousValutInt = vi;
        }
        else
        {
            // After a successful request the next pass must run even if the view stays still,
            // since more rows may be needed; the step is stored only once nothing was requested.
            _previousValutInt = requested ? Rebuilding : vi;
        }
    }

    /// <summary>
    /// Returns true when a row was added, which tells UpdateList to try again.
    /// </summary>
    private bool TryRequestItem(float v)
    {
        if (_items.Count == 0)
        {
            return RequestFirstItem(v);
        }
        float front = Size(_front);
        float list = Size(_list);
        float behind = Size(_behind);
        float total = ContentLength;
        float view = ViewSize;
        float gapFront;
        float gapBehind;
        if (view >= total)
        {
            // Everything fits, so a gap is negative while its spacer still stands for rows, and
            // requests continue until both spacers are empty.
            gapFront = -front;
            gapBehind = -behind;
        }
        else
        {
            float offset = (total - view) * v;
            // The view has jumped clear of the loaded rows: they start after its end or finish
            // before its start. Walking there row by row would load all those between, so the list
            // is emptied and restarted at the new offset.
            if (front + _paddingFront > view + offset || list + front + _paddingFront < offset)
            {
                ReleaseAll();
                return RequestFirstItem(v);
            }
            float margin = 2 * _itemDefaultSize;
            // Each gap is how far the loaded rows extend past that edge of the view, less a margin
            // of two default rows. With no padding, a front of 300, an offset of 350 and a default
            // size of 50, the front gap is 350 - 300 - 100 = -50, so a row is requested.
            gapFront = offset - front - _paddingFront - margin;
            gapBehind = total - offset - view - behind - _paddingBehind - margin;
        }
        if (gapFront < 0 && RequestItem(isFront: true))
        {
            VirtualListItem last = _items[^1];
            // The far row goes only if the surplus beyond the margin exceeds its whole size, so
            // releasing it does not leave that gap negative and cause it to be requested again.
            if (gapBehind > _itemSizes[last.index])
            {
                ReleaseItem(isFront: false, last);
            }
            return true;
        }
        if (gapBehind < 0 && RequestItem(isFront: false))
        {
            VirtualListItem first = _items[0];
            if (gapFront > _itemSizes[first.index])
            {
                ReleaseItem(isFront: true, first);
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Expects no loaded rows and itemCount above zero. It picks the row at the scroll offset and
    /// splits the spacers around it.
    /// </summary>
    private bool RequestFirstItem(float v)
    {
        int n = itemCount;
        float rest = Size(_front) + Size(_behind);
        float list = Size(_list);
        int chosen = -1;
        float front;
        if (v == 0)
        {
            chosen = 0;
            front = 0;
        }
        else if (v == 1 && allowReverseRequest)
        {
            chosen = n - 1;
            front = rest - _itemSizes[n - 1];
        }
        else
        {
            if (list != 0)
            {
                s_logger.Warn(VirtualListMessages.ListNotEmpty, list.ToString("F4", CultureInfo.InvariantCulture));
            }
            float total = ContentLength;
            float view = ViewSize;
            if (view >= total)
            {
                chosen = 0;
                front = 0;
            }
            else
            {
                float offset = (total - view) * v;
                // The walk begins at the nearer end, which shortens it for long lists. With ten
                // rows of 50 and no padding, an offset of 120 stops at row 2 with front 100; an
                // offset of 330, walked from the end, stops at row 6 with front 300.
                if (v <= 0.5f)
                {
                    front = 0;
                    for (int i = 0; i < n; i++)
                    {
                        if (offset <= front + _paddingFront + _itemSizes[i])
                        {
                            chosen = i;
                            break;
                        }
                        front += _itemSizes[i];
                    }
                }
                else
                {
                    front = rest;
                    for (int i = n - 1; i >= 0; i--)
                    {
                        front -= _itemSizes[i];
                        if (front <= offset)
                        {
                            chosen = i;
                            break;
                        }
                    }
                }
            }
        }
        if (chosen < 0)
        {
            SetSize(_front, front);
            SetSize(_behind, rest - front);
            SetSize(_list, list);
            return false;
        }
        float size = _itemSizes[chosen];
        // The row's recorded size is taken out of the spacers before the callbacks run, keeping
        // the total unchanged; a measured size that differs is applied below.
        SetSize(_front, front);
        SetSize(_list, list + size);
        SetSize(_behind, rest - front - size);
        VirtualListItem? item = RequestItemInternal(chosen);
        if (item is null)
        {
            // No instance for the row: the spacers take its size back, so the sums still hold.
            SetSize(_list, list);
            SetSize(_behind, rest - front);
            return false;
        }
        // The row must be in _items before OnItemSizeChanged, which ignores changes while the list
        // is empty and uses the first and last rows to find the element to resize.
        _items.Add(item);
        item.Transform.SetAsLastSibling();
        OnItemSizeChanged(chosen, item.size);
        return true;
    }

    private bool RequestItem(bool isFront)
    {
        if (_items.Count == 0)
        {
            return false;
        }
        // Loaded rows are consecutive, so with rows 4 to 9 loaded the candidates are 3 and 10. An
        // index outside the data means that end is complete.
        int index = isFront ? _items[0].index - 1 : _items[^1].index + 1;
        if (index < 0 || index >= itemCount)
        {
            return false;
        }
        VirtualListItem? item = RequestItemInternal(index);
        if (item is null)
        {
            return false;
        }
        // The spacers are touched only after an instance was obtained, so a failed request leaves
        // the sizes as they were.
        float estimate = _itemSizes[index];
        SetSize(_list, Size(_list) + estimate);
        LayoutElement adjacent = isFront ? _front! : _behind!;
        SetSize(adjacent, Size(adjacent) - estimate);
        if (isFront)
        {
            _items.Insert(0, item);
            item.Transform.SetAsFirstSibling();
        }
        else
        {
            _items.Add(item);
            item.Transform.SetAsLastSibling();
        }
        OnItemSizeChanged(index, item.size);
        return true;
    }

    /// <summary>
    /// Leaves _items and the spacers to the caller, and returns null when the template index is out
    /// of range or its template is not alive.
    /// </summary>
    private VirtualListItem? RequestItemInternal(int index)
    {
        int prefabIndex = 0;
        if (_getItemPrefabIndex is not null)
        {
            prefabIndex = LuaFunctionHelper.Invoke<int, int>(_getItemPrefabIndex, index);
            _error = LuaFunctionHelper.CaughtException is not null;
        }
        if (prefabIndex < 0 || prefabIndex >= _itemPrefabs.Length || !EngineObject.IsAlive(_itemPrefabs[prefabIndex]))
        {
            s_logger.Error(VirtualListMessages.MissingTemplate(prefabIndex, _itemPrefabs.Length));
            return null;
        }
        // A pooled instance that is no longer alive is dropped here and a new one is made in its
        // place.
        if (!_releasedItems[prefabIndex].TryDequeue(out VirtualListItem? item) || !EngineObject.IsAlive(item))
        {
            item = CreatItem(prefabIndex);
            if (item is null)
            {
                return null;
            }
        }
        // The index and the active state are set before the script fills the row, and measuring
        // comes after it because the content can change the size.
        item.index = index;
        RequestCount++;
        item.GameObject.Name = index.ToString(CultureInfo.InvariantCulture);
        item.GameObject.SetActive(true);
        LuaFunctionHelper.Call(_onRequestItem, item);
        _error = LuaFunctionHelper.CaughtException is not null;
        item.CalculateSize(_spacing, _axis == Axis.Vertical);
        return item;
    }

    private VirtualListItem? CreatItem(int prefabIndex)
    {
        if (_itemPrefabs[prefabIndex] is not { } template || !EngineObject.IsAlive(template))
        {
            s_logger.Error(VirtualListMessages.MissingTemplate(prefabIndex, _itemPrefabs.Length));
            return null;
        }
        GameObject instance = EngineObject.Clone(template, _list!.Transform);
        VirtualListItem item = instance.FindComponent<VirtualListItem>() ?? instance.AddComponent<VirtualListItem>();
        // Releasing uses this index to return the instance to its own template's pool.
        item.prefabIndex = prefabIndex;
        InstantiatedCount++;
        item.luaTarget = LuaFunctionHelper.Invoke<VirtualListItem, LuaTable>(_onInitializeItem, item);
        _error = LuaFunctionHelper.CaughtException is not null;
        return item;
    }

    private void ReleaseItem(bool isFront, VirtualListItem item)
    {
        _items.Remove(item);
        // The size passes to the spacer on the same side, so the content's length does not change.
        SetSize(_list, Size(_list) - item.size);
        LayoutElement adjacent = isFront ? _front! : _behind!;
        SetSize(adjacent, Size(adjacent) + item.size);
        _releasedItems[item.prefabIndex].Enqueue(item);
        CallRelease(item);
        item.GameObject.SetActive(false);
    }

    private void ReleaseAll()
    {
        foreach (VirtualListItem item in _items)
        {
            CallRelease(item);
            item.GameObject.SetActive(false);
            _releasedItems[item.prefabIndex].Enqueue(item);
        }
        _items.Clear();
        // Front is left alone and Behind takes the whole list, so their sum again covers all rows
        // and RequestFirstItem can divide it anew.
        SetSize(_behind, Size(_behind) + Size(_list));
        SetSize(_list, 0);
    }

    /// <summary>
    /// Replaces a row's recorded size and adds the difference to the element that holds the row: 50
    /// measured as 80 adds 30. Non-finite sizes are ignored, since one would spoil the sums.
    /// </summary>
    private void OnItemSizeChanged(int index, float size)
    {
        if (index < 0 || index >= itemCount || !float.IsFinite(size))
        {
            return;
        }
        float diff = size - _itemSizes[index];
        if (diff == 0 || _items.Count == 0)
        {
            return;
        }
        // This flag outlasts the end of a filling pass, which overwrites _previousValutInt with
        // the current step.
        _itemSizeChanged = true;
        LayoutElement holder = index < _items[0].index ? _front! : index > _items[^1].index ? _behind! : _list!;
        SetSize(holder, Size(holder) + diff);
        _itemSizes[index] = size;
        _previousValutInt = Rebuilding;
    }

    private void AdjustPivot()
    {
        if (!allowReverseRequest || scrollRect?.Content is not { } content)
        {
            return;
        }
        float total = ContentLength;
        Vector2 pivot = _contentPivot;
        if (_axis == Axis.Vertical)
        {
            // Content longer than the view is pinned at its end (bottom or right), shorter content
            // at its start, so growth moves away from that edge.
            pivot.Y = total > _viewRect.Height ? 0 : 1;
        }
        else
        {
            pivot.X = total > _viewRect.Width ? 1 : 0;
        }
        _contentPivot = pivot;
        Vector2 old = content.Pivot;
        if (Vector2.DistanceSquared(pivot, old) >= 1e-10f)
        {
            // The rect stays where it is while its pivot moves, so the view does not jump; from now on
            // the content grows away from the new pivot.
            content.Pivot = pivot;
            content.AnchoredPosition += (pivot - old) * content.Rect.Size;
        }
    }

    private float Size(LayoutElement? element) =>
        element is null ? 0 : _axis == Axis.Vertical ? element.PreferredHeight : element.PreferredWidth;

    private void SetSize(LayoutElement? element, float size)
    {
        if (element is null)
        {
            return;
        }
        // Repeated float subtraction can leave a spacer slightly below zero, so negative and
        // non-finite sizes become 0.
        size = float.IsFinite(size) ? MathF.Max(0, size) : 0;
        if (_axis == Axis.Vertical)
        {
            element.PreferredHeight = size;
        }
        else
        {
            element.PreferredWidth = size;
        }
        _layoutSizeChanged = true;
    }

    /// <summary>
    /// The release callback is optional: Initialize does not require it.
    /// </summary>
    private void CallRelease(VirtualListItem item)
    {
        if (_onReleaseItem is not null)
        {
            LuaFunctionHelper.Call(_onReleaseItem, item);
            _error = LuaFunctionHelper.CaughtException is not null;
        }
    }

    /// <summary>
    /// Used while the list itself is being destroyed, when instances may already be gone, so those
    /// are skipped.
    /// </summary>
    private void CallDestroy(VirtualListItem item)
    {
        if (EngineObject.IsAlive(item) && EngineObject.IsAlive(item.GameObject))
        {
            LuaFunctionHelper.Call(_onDestroyItem, item);
        }
    }
}
