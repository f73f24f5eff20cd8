using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Rendering;

/// <summary>
/// Renders the canvases given to it (canvases in camera space name it as their camera) into the
/// screen or a <see cref="RenderTexture"/>, lowest <see cref="Depth"/> first, before the overlay
/// canvases. Post-effect components on its object change its picture before it is shown. The
/// camera is orthographic: <see cref="OrthographicSize"/> world units from its centre to the top
/// of its picture.
/// </summary>
public sealed class Camera : Component
{
    [Serialized] private float _depth;
    [Serialized] private bool _clearsColour = true;
    [Serialized] private Color _backgroundColor = Color.Clear;
    [Serialized] private float _orthographicSize = 5f;

    /// <summary>Cameras render in ascending depth; later ones draw over earlier ones.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Whether the camera fills its picture with <see cref="BackgroundColor"/> before drawing; otherwise it draws over what is there.</summary>
    public bool ClearsColour
    {
        get => _clearsColour;
        set => _clearsColour = value;
    }

    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "an orthographic size is above 0");
    }

    /// <summary>Where the camera renders: a render texture, or null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The size of the camera's picture in pixels: its target texture's, or the screen's.</summary>
    public Vector2 PixelSize
    {
        get
        {
            if (EngineObject.IsAlive(TargetTexture))
            {
                return new Vector2(TargetTexture!.Width, TargetTexture.Height);
            }
            Rendering.IRenderBackend? backend = GameObject.Engine?.RenderBackend;
            return backend is null ? new Vector2(Device.DeviceScreen.Width, Device.DeviceScreen.Height) : new Vector2(backend.Width, backend.Height);
        }
    }

    /// <summary>A world point as a pixel of the camera's picture (y up); z is kept.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector2 size = PixelSize;
        float perUnit = size.Y / (2 * _orthographicSize);
        Vector3 centre = Transform.Position;
        return new Vector3((world.X - centre.X) * perUnit + size.X / 2, (world.Y - centre.Y) * perUnit + size.Y / 2, world.Z);
    }

    /// <summary>A pixel of the camera's picture as a world point in the camera's plane; z is kept.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector2 size = PixelSize;
        float unitsPerPixel = 2 * _orthographicSize / size.Y;
        Vector3 centre = Transform.Position;
        return new Vector3((screen.X - size.X / 2) * unitsPerPixel + centre.X, (screen.Y - size.Y / 2) * unitsPerPixel + centre.Y, screen.Z);
    }

    /// <summary>A pixel as a fraction of the picture: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Vector2 size = PixelSize;
        return new Vector3(screen.X / size.X, screen.Y / size.Y, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Vector2 size = PixelSize;
        return new Vector3(viewport.X * size.X, viewport.Y * size.Y, viewport.Z);
    }

    protected internal override void OnActivate() => SceneRenderers.Of(this)?.Add(this);

    protected internal override void OnDeactivate() => SceneRenderers.Of(this)?.Remove(this);
}
