using System.Collections;

namespace VornEngine.Lua;

/// <summary>
/// The faces every binder has from the start: the root that objects of unregistered classes get,
/// the type objects <c>typeof</c> returns, lists and delegates that framework members hand to scripts.
/// </summary>
internal static class BuiltinClasses
{
    internal static readonly LuaClass Object = new("System", "Object", typeof(object))
    {
        Methods =
        {
            ["ToString"] = LuaBind.Method((object o) => o.ToString() ?? string.Empty),
            ["Equals"] = LuaBind.Method((object o, object other) => o.Equals(other)),
            ["GetType"] = LuaBind.Method((object o) => o.GetType()),
        },
    };

    internal static readonly LuaClass Type = new("System", "Type", typeof(Type))
    {
        Properties =
        {
            ["Name"] = LuaBind.Getter((Type t) => t.Name),
            ["FullName"] = LuaBind.Getter((Type t) => t.FullName ?? t.Name),
        },
    };

    // Lists cross as objects so that a script and C# see the same list; indexes are C#'s (0 first).
    internal static readonly LuaClass List = new("System", "List", typeof(IList))
    {
        Methods =
        {
            ["Get"] = LuaBind.Method((IList list, int index) => list[index]),
            ["Set"] = LuaBind.Method((IList list, int index, object value) => { list[index] = value; }),
            ["Add"] = LuaBind.Method((IList list, object value) => { list.Add(value); }),
            ["Contains"] = LuaBind.Method((IList list, object value) => list.Contains(value)),
            ["Clear"] = LuaBind.Method((IList list) => list.Clear()),
        },
        Properties =
        {
            ["Count"] = LuaBind.Getter((IList list) => list.Count),
        },
    };

    internal static readonly LuaClass Delegate = new("System", "Delegate", typeof(Delegate));
}
