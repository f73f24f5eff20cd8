namespace VornEngine.Lua;

/// <summary>The value types with a Lua class of their own.</summary>
public enum LuaValueKind
{
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,
}
