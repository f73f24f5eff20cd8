using System.Numerics;
using VornEngine.Content;
using VornEngine.Logging;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>
/// Draws a sprite in its rectangle: stretched (simple), as nine slices that keep the sprite's
/// borders unstretched (sliced), or partly, by <see cref="FillAmount"/> (filled). Without a sprite
/// it draws its colour. A sprite whose texture has been destroyed is logged once and draws nothing.
/// Open to extension: a subclass that overrides <see cref="BuildMesh"/> and calls the base first
/// gets the image's geometry to change (vertices of a simple image in the order lower-left,
/// upper-left, upper-right, lower-right).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    [Serialized] private Sprite? _sprite;
    [Serialized] private ImageType _type;
    [Serialized] private bool _preserveAspect;
    [Serialized] private bool _fillCenter = true;
    [Serialized] private FillMethod _fillMethod = FillMethod.Horizontal;
    [Serialized] private int _fillOrigin;
    [Serialized] private float _fillAmount = 1f;
    [Serialized] private bool _fillClockwise = true;

    private Sprite? _reported;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
            {
                return;
            }
            _sprite = value;
            MarkMeshDirty();
            MarkLayoutDirty();
        }
    }

    public ImageType ImageType
    {
        get => _type;
        set => Set(ref _type, value);
    }

    /// <summary>A simple or filled image keeps the sprite's aspect, centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    /// <summary>A sliced image draws its centre slice.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    public int FillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value);
    }

    /// <summary>How much of a filled image is drawn, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => Set(ref _fillClockwise, value);
    }

    public override Texture? MainTexture => UsableSprite?.Texture;

    public float MinWidth => 0;

    public float PreferredWidth => _sprite is null ? 0 : NativeSize.X;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => _sprite is null ? 0 : NativeSize.Y;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void MeasureHorizontal()
    {
    }

    public void MeasureVertical()
    {
    }

    /// <summary>The sprite's size in canvas units: its pixels at the standard 100 pixels per unit.</summary>
    private Vector2 NativeSize => _sprite is null ? Vector2.Zero : _sprite.Rect.Size * (Sprite.DefaultPixelsPerUnit / _sprite.PixelsPerUnit);

    /// <summary>The sprite when it can be drawn; a destroyed one is reported once per sprite and left out.</summary>
    private Sprite? UsableSprite
    {
        get
        {
            if (_sprite is null)
            {
                return null;
            }
            if (EngineObject.IsAlive(_sprite) && EngineObject.IsAlive(_sprite.Texture))
            {
                return _sprite;
            }
            if (!ReferenceEquals(_reported, _sprite))
            {
                _reported = _sprite;
                EngineLog.Error($"Image on \"{Name}\": the sprite \"{_sprite.Name}\" or its texture was destroyed (its bundle was unloaded?); the image draws nothing");
            }
            return null;
        }
    }

    /// <summary>Gives the rectangle the sprite's own size (anchors joined, so the size is exactly that).</summary>
    public override void SetNativeSize()
    {
        if (_sprite is null)
        {
            return;
        }
        RectTransform rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = NativeSize;
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        Rect r = RectTransform.Rect;
        var color = (Color32)Color;
        Sprite? sprite = UsableSprite;
        if (_sprite is not null && sprite is null)
        {
            return;
        }
        // Without a sprite the colour fills the rectangle the same ways a white sprite would.
        Rect uv = sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                AddSliced(mesh, r, sprite, color);
                break;
            case ImageType.Filled:
                AddFilled(mesh, Fitted(r, sprite), uv, color);
                break;
            default:
                Rect area = Fitted(r, sprite);
                mesh.AddQuad(area.Position, area.Position + area.Size, uv.Position, uv.Position + uv.Size, color);
                break;
        }
    }

    private Rect Fitted(Rect r, Sprite? sprite)
    {
        if (sprite is null || !_preserveAspect || _type == ImageType.Sliced || r.Width <= 0 || r.Height <= 0)
        {
            return r;
        }
        float spriteAspect = sprite.Rect.Width / sprite.Rect.Height;
        float rectAspect = r.Width / r.Height;
        if (spriteAspect > rectAspect)
        {
            float height = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + (r.Height - height) * 0.5f, r.Width, height);
        }
        float width = r.Height * spriteAspect;
        return new Rect(r.X + (r.Width - width) * 0.5f, r.Y, width, r.Height);
    }

    private void AddSliced(MeshBuilder mesh, Rect r, Sprite sprite, Color32 color)
    {
        // Borders in canvas units; when the rectangle is smaller than two borders they shrink together.
        float unit = Sprite.DefaultPixelsPerUnit / sprite.PixelsPerUnit;
        Vector4 border = sprite.Border * unit;
        float horizontal = border.X + border.Z;
        float vertical = border.Y + border.W;
        float shrinkX = horizontal > r.Width && horizontal > 0 ? r.Width / horizontal : 1f;
        float shrinkY = vertical > r.Height && vertical > 0 ? r.Height / vertical : 1f;
        Span<float> xs = [r.XMin, r.XMin + border.X * shrinkX, r.XMax - border.Z * shrinkX, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + border.Y * shrinkY, r.YMax - border.W * shrinkY, r.YMax];
        Texture texture = sprite.Texture;
        Rect s = sprite.Rect;
        Span<float> us = [s.XMin / texture.Width, (s.XMin + sprite.Border.X) / texture.Width, (s.XMax - sprite.Border.Z) / texture.Width, s.XMax / texture.Width];
        Span<float> vs = [s.YMin / texture.Height, (s.YMin + sprite.Border.Y) / texture.Height, (s.YMax - sprite.Border.W) / texture.Height, s.YMax / texture.Height];
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !_fillCenter)
                {
                    continue;
                }
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y])
                {
                    continue;
                }
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
        }
    }

    private void AddFilled(MeshBuilder mesh, Rect r, Rect uv, Color32 color)
    {
        if (_fillAmount <= 0)
        {
            return;
        }
        if (_fillMethod == FillMethod.Radial360)
        {
            AddRadial(mesh, r, uv, color);
            return;
        }
        float t = _fillAmount;
        Vector2 min = r.Position, max = r.Position + r.Size;
        Vector2 uvMin = uv.Position, uvMax = uv.Position + uv.Size;
        bool horizontal = _fillMethod == FillMethod.Horizontal;
        bool fromEnd = _fillOrigin == 1;
        if (horizontal)
        {
            if (fromEnd)
            {
                min.X = max.X - r.Width * t;
                uvMin.X = uvMax.X - uv.Width * t;
            }
            else
            {
                max.X = min.X + r.Width * t;
                uvMax.X = uvMin.X + uv.Width * t;
            }
        }
        else if (fromEnd)
        {
            min.Y = max.Y - r.Height * t;
            uvMin.Y = uvMax.Y - uv.Height * t;
        }
        else
        {
            max.Y = min.Y + r.Height * t;
            uvMax.Y = uvMin.Y + uv.Height * t;
        }
        mesh.AddQuad(min, max, uvMin, uvMax, color);
    }

    /// <summary>
    /// A fan from the centre over the filled share of the turn: the outline point where the fill
    /// starts, every corner of the rectangle the fill passes, and the point where it ends.
    /// </summary>
    private void AddRadial(MeshBuilder mesh, Rect r, Rect uv, Color32 color)
    {
        float startAngle = (_fillOrigin & 3) switch
        {
            0 => -MathF.PI / 2,
            1 => MathF.PI,
            2 => MathF.PI / 2,
            _ => 0f,
        };
        float direction = _fillClockwise ? -1f : 1f;
        float sweep = 2 * MathF.PI * _fillAmount;
        Vector2 centre = r.Center;
        Span<float> cornerTurns = stackalloc float[4];
        Span<Vector2> corners = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
        for (int i = 0; i < 4; i++)
        {
            Vector2 d = corners[i] - centre;
            float turn = (MathF.Atan2(d.Y, d.X) - startAngle) * direction;
            cornerTurns[i] = turn - MathF.Floor(turn / (2 * MathF.PI)) * 2 * MathF.PI;
        }
        int centreIndex = mesh.AddVertex(centre, color, ToUv(centre, r, uv));
        int previous = AddOutlinePoint(mesh, OnOutline(r, centre, startAngle), r, uv, color);
        float passed = 0;
        while (true)
        {
            // The next corner in the direction of the fill, before its end.
            int next = -1;
            for (int i = 0; i < 4; i++)
            {
                if (cornerTurns[i] > passed && cornerTurns[i] < sweep && (next < 0 || cornerTurns[i] < cornerTurns[next]))
                {
                    next = i;
                }
            }
            if (next < 0)
            {
                break;
            }
            passed = cornerTurns[next];
            int corner = AddOutlinePoint(mesh, corners[next], r, uv, color);
            mesh.AddTriangle(centreIndex, previous, corner);
            previous = corner;
        }
        int last = AddOutlinePoint(mesh, OnOutline(r, centre, startAngle + sweep * direction), r, uv, color);
        mesh.AddTriangle(centreIndex, previous, last);
    }

    private static int AddOutlinePoint(MeshBuilder mesh, Vector2 point, Rect r, Rect uv, Color32 color) =>
        mesh.AddVertex(point, color, ToUv(point, r, uv));

    private static Vector2 OnOutline(Rect r, Vector2 centre, float angle)
    {
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float halfWidth = r.Width / 2, halfHeight = r.Height / 2;
        float scaleX = MathF.Abs(direction.X) > 1e-6f ? halfWidth / MathF.Abs(direction.X) : float.MaxValue;
        float scaleY = MathF.Abs(direction.Y) > 1e-6f ? halfHeight / MathF.Abs(direction.Y) : float.MaxValue;
        return centre + direction * MathF.Min(scaleX, scaleY);
    }

    private static Vector2 ToUv(Vector2 point, Rect r, Rect uv) => new(
        uv.X + (r.Width > 0 ? (point.X - r.X) / r.Width : 0) * uv.Width,
        uv.Y + (r.Height > 0 ? (point.Y - r.Y) / r.Height : 0) * uv.Height);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        MarkMeshDirty();
    }
}
