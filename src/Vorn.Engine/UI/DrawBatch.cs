using VornEngine.Content;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>A run of triangles of one canvas that share a texture and a clip rectangle: one backend draw.</summary>
internal readonly record struct DrawBatch(Texture? Texture, RectInt Clip, int FirstIndex, int IndexCount);
