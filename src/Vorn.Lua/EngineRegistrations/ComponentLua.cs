/*
 * Describes the Lua class VornEngine.Component. Component searches are forwarded to the owning
 * GameObject, so a script can start a search from a component it already holds.
 */
using VornEngine.SceneGraph;

using static VornEngine.Lua.EngineLuaArguments;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="Component"/>. Registered once: every component class a script sees,
/// registered or not, gets these members from here.
/// </summary>
internal static class ComponentLua
{
    /// <summary>
    /// Required gets 2 because the component is argument 1 of a method call. The searches below and
    /// above have a short form that leaves the treatment of inactive objects to GameObject's own
    /// default, and a long form that passes the script's flag. CallsScripts wraps the enabled
    /// property as a whole, getter and setter together.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "Component", typeof(Component))
    {
        Methods =
        {
            ["FindComponent"] = LuaBind.Method((Component c, Type type) => c.GameObject.FindComponent(Required(type, 2))),
            ["FindComponentBelow"] = LuaBind.Overloads(
                LuaBind.Method((Component c, Type type) => c.GameObject.FindComponentBelow(Required(type, 2))),
                LuaBind.Method((Component c, Type type, bool includeInactive) => c.GameObject.FindComponentBelow(Required(type, 2), includeInactive))),
            ["FindComponentAbove"] = LuaBind.Overloads(
                LuaBind.Method((Component c, Type type) => c.GameObject.FindComponentAbove(Required(type, 2))),
                LuaBind.Method((Component c, Type type, bool includeInactive) => c.GameObject.FindComponentAbove(Required(type, 2), includeInactive))),
        },
        Properties =
        {
            ["gameObject"] = LuaBind.Getter((Component c) => c.GameObject),
            ["transform"] = LuaBind.Getter((Component c) => c.Transform),
            ["enabled"] = LuaBind.CallsScripts(LuaBind.Property((Component c) => c.Enabled, (c, value) => c.Enabled = value)),
            ["isActiveAndEnabled"] = LuaBind.Getter((Component c) => c.IsActiveAndEnabled),
        },
    };
}
