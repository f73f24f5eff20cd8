using VornEngine.Content;
using VornEngine.Rendering;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>A run of triangles of one canvas that share a texture, a material and a clip rectangle: one backend draw.</summary>
internal readonly record struct DrawBatch(Texture? Texture, Material? Material, RectInt Clip, int FirstIndex, int IndexCount);
