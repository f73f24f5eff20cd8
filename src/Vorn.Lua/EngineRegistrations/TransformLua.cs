/*
 * Maps Transform's hierarchy, its coordinate conversions and its local and world placement onto
 * one Lua class table, built once. Each entry binds a script name to a lambda that receives the
 * Transform first and forwards to the C# member, so no transform state is kept here. Both ways of
 * changing the parent end in SetParent and are marked with CallsScripts.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using static VornEngine.Lua.EngineLuaArguments;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="Transform"/>. Vectors and rotations cross as Lua tables (x, y, z
/// and w for rotations); child and sibling indexes are C#'s, 0 first, as in every engine list.
/// </summary>
internal static class TransformLua
{
    /// <summary>
    /// Find gives Required the position 2 because in t:Find(path) the transform is argument 1, so
    /// an error points at the right argument. CallsScripts wraps the whole SetParent overload set,
    /// so both forms get it. With childCount 3, GetChild takes 0 to 2. The names bound with Getter
    /// have no setter. The vector and rotation setters run when the property itself is assigned, so
    /// a script moves a transform by assigning a whole table to position.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "Transform", typeof(Transform))
    {
        Methods =
        {
            ["SetParent"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Method((Transform t, Transform parent) => t.SetParent(parent)),
                LuaBind.Method((Transform t, Transform parent, bool keepWorldPosition) => t.SetParent(parent, keepWorldPosition)))),
            ["GetChild"] = LuaBind.Method((Transform t, int index) => t.GetChild(index)),
            ["Find"] = LuaBind.Method((Transform t, string path) => t.Find(Required(path, 2))),
            ["SetAsFirstSibling"] = LuaBind.Method((Transform t) => t.SetAsFirstSibling()),
            ["SetAsLastSibling"] = LuaBind.Method((Transform t) => t.SetAsLastSibling()),
            ["TransformPoint"] = LuaBind.Method((Transform t, Vector3 point) => t.TransformPoint(point)),
            ["InverseTransformPoint"] = LuaBind.Method((Transform t, Vector3 point) => t.InverseTransformPoint(point)),
            ["TransformDirection"] = LuaBind.Method((Transform t, Vector3 direction) => t.TransformDirection(direction)),
        },
        Properties =
        {
            // Assigning the parent keeps the world position, as SetParent(parent) does.
            ["parent"] = LuaBind.CallsScripts(LuaBind.Property((Transform t) => t.Parent, (t, parent) => t.SetParent(parent))),
            ["root"] = LuaBind.Getter((Transform t) => t.Root),
            ["childCount"] = LuaBind.Getter((Transform t) => t.ChildCount),
            ["siblingIndex"] = LuaBind.Property((Transform t) => t.SiblingIndex, (t, value) => t.SiblingIndex = value),
            ["localPosition"] = LuaBind.Property((Transform t) => t.LocalPosition, (t, value) => t.LocalPosition = value),
            ["position"] = LuaBind.Property((Transform t) => t.Position, (t, value) => t.Position = value),
            ["localRotation"] = LuaBind.Property((Transform t) => t.LocalRotation, (t, value) => t.LocalRotation = value),
            ["rotation"] = LuaBind.Property((Transform t) => t.Rotation, (t, value) => t.Rotation = value),
            ["localScale"] = LuaBind.Property((Transform t) => t.LocalScale, (t, value) => t.LocalScale = value),
            ["worldScale"] = LuaBind.Getter((Transform t) => t.WorldScale),
        },
    };
}
