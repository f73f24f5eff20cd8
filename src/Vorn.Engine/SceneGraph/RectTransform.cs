using System.Numerics;
using VornEngine.Logging;
using VornEngine.Values;

namespace VornEngine.SceneGraph;

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent's rectangle. The
/// anchors (normalized points of the parent's rectangle) say where the corners attach; with both
/// anchors equal the size is <see cref="SizeDelta"/>, with anchors apart the rectangle stretches
/// with the parent and <see cref="SizeDelta"/> is what it has more than the anchored area. The
/// pivot (normalized within the rectangle) is the local origin, and <see cref="AnchoredPosition"/>
/// is the pivot's distance from the anchor point. The object's local x and y follow from these;
/// setting the local position moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Transform
{
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchoredPosition;
    [Serialized] private Vector2 _sizeDelta = new(100f, 100f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);

    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private bool _placing;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>The rectangle's size minus the size of the area between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>The lower-left corner's distance from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 shift = value - OffsetMin;
            _sizeDelta -= shift;
            _anchoredPosition += shift * (Vector2.One - _pivot);
            Place();
        }
    }

    /// <summary>The upper-right corner's distance from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 shift = value - OffsetMax;
            _sizeDelta += shift;
            _anchoredPosition += shift * _pivot;
            Place();
        }
    }

    /// <summary>The rectangle in the object's local space: the pivot is at the origin.</summary>
    public Rect Rect => _rect;

    /// <summary>The anchored position in three dimensions: z is the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            LocalPosition = LocalPosition with { Z = value.Z };
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors: the rectangle grows around its pivot.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Vector2 parentSize = ParentRect.Size;
        int i = (int)axis;
        Vector2 delta = _sizeDelta;
        float stretch = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0)
        {
            delta.X = size - stretch;
        }
        else
        {
            delta.Y = size - stretch;
        }
        SizeDelta = delta;
    }

    /// <summary>
    /// Anchors one axis to an edge of the parent and sets the distance from that edge and the size;
    /// layout groups place their children this way.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool vertical = edge is Edge.Top or Edge.Bottom;
        bool fromEnd = edge is Edge.Top or Edge.Right;
        float anchor = fromEnd ? 1f : 0f;
        if (vertical)
        {
            _anchorMin.Y = anchor;
            _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = fromEnd ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y;
        }
        else
        {
            _anchorMin.X = anchor;
            _anchorMax.X = anchor;
            _sizeDelta.X = size;
            _anchoredPosition.X = fromEnd ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X;
        }
        Place();
    }

    /// <summary>The four corners of the rectangle in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("the corners need room for four points", nameof(corners));
        }
        Matrix4x4 toWorld = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(_rect.XMin, _rect.YMin, 0), toWorld);
        corners[1] = Vector3.Transform(new Vector3(_rect.XMin, _rect.YMax, 0), toWorld);
        corners[2] = Vector3.Transform(new Vector3(_rect.XMax, _rect.YMax, 0), toWorld);
        corners[3] = Vector3.Transform(new Vector3(_rect.XMax, _rect.YMin, 0), toWorld);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>
    /// A screen point (pixels, y up) in this rectangle's local space, for canvases drawn over the
    /// screen, whose world space is the screen's pixels. False when the transform cannot be inverted
    /// (a zero scale), and then the point is zero.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 toLocal))
        {
            localPoint = Vector2.Zero;
            return false;
        }
        localPoint = Vector2.Transform(screenPoint, toLocal);
        return true;
    }

    /// <summary>Whether a screen point lies in the rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocal(screenPoint, out Vector2 local)
        && local.X >= _rect.XMin && local.X <= _rect.XMax && local.Y >= _rect.YMin && local.Y <= _rect.YMax;

    /// <summary>The parent's rectangle, or an empty one at the origin when the parent is not a rect transform.</summary>
    private Rect ParentRect => Parent is RectTransform parent ? parent._rect : default;

    /// <summary>
    /// Recomputes the rectangle and the local position from the stored values; called after
    /// cloning and template building, which set the stored values directly.
    /// </summary>
    internal void PlaceHierarchy()
    {
        Place();
        foreach (Transform child in Children)
        {
            if (child is RectTransform rect)
            {
                rect.PlaceHierarchy();
            }
        }
    }

    /// <summary>Recomputes this rectangle against its parent's; its children follow when its size changes.</summary>
    internal void PlaceInParent() => Place();

    internal void CopyRectFrom(RectTransform source)
    {
        _anchorMin = source._anchorMin;
        _anchorMax = source._anchorMax;
        _anchoredPosition = source._anchoredPosition;
        _sizeDelta = source._sizeDelta;
        _pivot = source._pivot;
        _rect = source._rect;
    }

    private protected override void OnTransformChanged()
    {
        if (_placing)
        {
            return;
        }
        // Moved from outside (a local position, a new parent): the anchored position follows the
        // object, and a new parent may give the rectangle a new size.
        Vector3 local = LocalPosition;
        _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(ParentRect);
        Place();
    }

    private protected override void OnChildrenChanged() => GameObject.Engine?.SceneObserver.ChildrenChanged(this);

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        Place();
    }

    private Vector2 AnchorReference(Rect parent) =>
        parent.Position + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    private void Place()
    {
        Rect parent = ParentRect;
        Vector2 size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        var rect = new Rect(-_pivot * size, size);
        Vector2 position = AnchorReference(parent) + _anchoredPosition;
        Vector3 local = LocalPosition;
        if (position.X != local.X || position.Y != local.Y)
        {
            _placing = true;
            try
            {
                // Through the setter so that canvases see the move.
                LocalPosition = new Vector3(position, local.Z);
            }
            finally
            {
                _placing = false;
            }
        }
        if (rect == _rect)
        {
            return;
        }
        _rect = rect;
        RectChanged();
    }

    private void RectChanged()
    {
        IReadOnlyList<Component> components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (component.IsActiveAndEnabled && component is not VornEngine.SceneGraph.Transform)
            {
                try
                {
                    component.OnRectChanged();
                }
                catch (Exception e)
                {
                    EngineLog.Error($"{component.GetType().Name} on \"{component.Name}\": {e}");
                }
            }
        }
        GameObject.Engine?.SceneObserver.TransformChanged(this);
        foreach (Transform child in Children)
        {
            if (child is RectTransform rect)
            {
                rect.Place();
            }
        }
    }

    /// <summary>An axis of a rectangle.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>An edge of the parent's rectangle.</summary>
    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }
}
