using System.Numerics;
using VornEngine.Content;
using VornEngine.Logging;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>
/// Draws a whole texture (or the part <see cref="UvRect"/> names) in its rectangle — for pictures
/// that are no sprite, such as downloads and render targets read back. Without a texture it draws
/// its colour; a destroyed texture is logged once and draws nothing.
/// </summary>
public sealed class TextureImage : Graphic
{
    [Serialized] private Texture? _texture;
    [Serialized] private Rect _uvRect = new(0f, 0f, 1f, 1f);

    private Texture? _reported;

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
            {
                return;
            }
            _texture = value;
            MarkMeshDirty();
        }
    }

    /// <summary>The part of the texture drawn, in normalized coordinates.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value)
            {
                return;
            }
            _uvRect = value;
            MarkMeshDirty();
        }
    }

    public override Texture? MainTexture => EngineObject.IsAlive(_texture) ? _texture : null;

    public override void SetNativeSize()
    {
        if (!EngineObject.IsAlive(_texture))
        {
            return;
        }
        RectTransform rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(_texture!.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        if (_texture is not null && !EngineObject.IsAlive(_texture))
        {
            if (!ReferenceEquals(_reported, _texture))
            {
                _reported = _texture;
                EngineLog.Error($"TextureImage on \"{Name}\": the texture \"{_texture.Name}\" was destroyed; the image draws nothing");
            }
            return;
        }
        Rect r = RectTransform.Rect;
        mesh.AddQuad(r.Position, r.Position + r.Size, _uvRect.Position, _uvRect.Position + _uvRect.Size, (Color32)Color);
    }
}
