/*
 * Checks a text list of script classes and members against what the Lua binder registers, in both
 * directions: an unmarked entry must be reachable, and a class marked missing must still lack
 * something. ReadSurface turns the embedded list into entries, which the test groups by class. For
 * each group SampleOf supplies an object where one can be made, and the Lua function in Probe
 * answers for one entry at a time. Failures are gathered over the whole list and asserted at the
 * end.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using VornEngine.Lua;

namespace VornFramework.Tests;

/// <summary>
/// Walks every class and member of the script surface (the list in ScriptSurface.txt) through a
/// real Lua state with the framework's registrations, reading what the binder put there: the class
/// tables, their functions, constants and class-level accessors, and the members objects of each
/// class get.
/// </summary>
public sealed class ScriptSurfaceTests
{
    /// <summary>
    /// Finds the binder's lookup tables by reading the upvalues of the __index and __newindex
    /// closures by name, so renaming methods, getters, setters, constants, staticGetters or
    /// staticSetters there makes members look unregistered. Without an object only the class-level
    /// tables are searched. Access "rw" needs both a readable and a writable hit; "r" ignores
    /// writability.
    /// </summary>
    private const string Probe = """
        local function upvalues(f)
          local found = {}
          if type(f) ~= "function" then return found end
          local i = 1
          while true do
            local name, value = debug.getupvalue(f, i)
            if name == nil then return found end
            found[name] = value
            i = i + 1
          end
        end

        local function tables(meta)
          if meta == nil then return {}, {} end
          return upvalues(meta.__index), upvalues(meta.__newindex)
        end

        local function has(t, key) return type(t) == "table" and t[key] ~= nil end

        -- Answers whether one member is reachable with the access asked for.
        function reaches(module, name, object, kind, member, access)
          local class = rawget(_G, module) and rawget(_G[module], name)
          if class == nil then return false end
          if kind == "class" then return true end
          local classRead, classWrite = tables(getmetatable(class))
          local objectRead, objectWrite = tables(object ~= nil and getmetatable(object) or nil)
          if kind == "function" then
            return type(rawget(class, member)) == "function"
          elseif kind == "method" then
            return has(objectRead.methods, member) or has(classRead.methods, member) or type(rawget(class, member)) == "function"
          end
          local readable = has(classRead.constants, member) or has(classRead.staticGetters, member)
          local writable = has(classWrite.staticSetters, member)
          if kind == "property" then
            readable = readable or has(objectRead.getters, member)
            writable = writable or has(objectWrite.setters, member)
          end
          return (access:find("r") == nil or readable) and (access:find("w") == nil or writable)
        end
        """;

    /// <summary>
    /// One line of the list. A null MissingReason means the entry must be registered; a class line
    /// has an empty Member and Access.
    /// </summary>
    private sealed record Entry(string Class, string Kind, string Member, string Access, string? MissingReason)
    {
        public override string ToString() => Kind == "class" ? "class " + Class : $"{Class} {Kind} {Member} {Access}".TrimEnd();
    }

    [Fact]
    public void EveryClassAndMemberOfTheSurfaceIsRegisteredExceptThoseListedAsNotBuiltYet()
    {
        using var h = new EngineHarness();
        using var lua = new LuaState();
        var binder = new LuaBinder(lua);
        binder.Register(LuaRegistrations.Classes);
        lua.DoString(Probe);
        using LuaFunction reaches = binder.GetFunction("reaches")!;
        // Keyed by the same dotted name the list uses; two registrations sharing a name would
        // throw here.
        Dictionary<string, Type> types = LuaRegistrations.Classes.ToDictionary(c => c.QualifiedName, c => c.Type);

        var unreached = new List<string>();
        var builtAfterAll = new List<string>();
        foreach (IGrouping<string, Entry> members in ReadSurface().GroupBy(e => e.Class))
        {
            // Splits at the first dot only, so "A.B.C" is looked up as "B.C" in the global table
            // "A".
            string[] name = members.Key.Split('.', 2);
            object? sample = types.TryGetValue(members.Key, out Type? type) ? SampleOf(type, types.Values) : null;
            // The reason stands on the class line and is copied to the entries below it, so the
            // first one speaks for the group.
            string? missing = members.First().MissingReason;
            bool anyUnreached = false;
            foreach (Entry entry in members)
            {
                // The list pattern matches only when the first result is the boolean true; an
                // empty result counts as unreached.
                bool reached = reaches.CallWithResults(name[0], name[1], sample, entry.Kind, entry.Member, entry.Access) is [true, ..];
                anyUnreached |= !reached;
                if (!reached && missing is null)
                {
                    unreached.Add(entry.ToString());
                }
            }
            // One unreached member is enough to keep the mark valid, so a partly registered class
            // may stay listed as missing.
            if (missing is not null && !anyUnreached)
            {
                builtAfterAll.Add(members.Key);
            }
        }

        Assert.True(unreached.Count == 0, "not registered: " + string.Join("; ", unreached));
        Assert.True(builtAfterAll.Count == 0, "registered in full now, so no longer missing: " + string.Join("; ", builtAfterAll));
    }

    // An object of the class only to reach the members the binder gives its objects; nothing runs on
    // it. An abstract class is reached through a registered class that derives from it.
    private static object? SampleOf(Type type, IEnumerable<Type> registered)
    {
        // With null the probe sees nil and judges these types by their class tables alone.
        if (type.IsValueType || type.IsInterface)
        {
            return null;
        }
        Type? concrete = type.IsAbstract ? registered.FirstOrDefault(t => !t.IsAbstract && t.IsSubclassOf(type)) : type;
        // Skips constructors, so a class needs no parameterless one and its fields stay at their
        // defaults.
        return concrete is null ? null : RuntimeHelpers.GetUninitializedObject(concrete);
    }

    private static List<Entry> ReadSurface()
    {
        using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("ScriptSurface.txt")!;
        using var reader = new StreamReader(stream);
        var entries = new List<Entry>();
        string? currentClass = null;
        string? missing = null;
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            string[] words = line.Split(' ', 4, StringSplitOptions.RemoveEmptyEntries);
            if (words[0] == "class")
            {
                currentClass = words[1];
                // Searched in the whole line because the reason may contain spaces: "class A.B
                // missing: not yet" gives "not yet".
                int reason = line.IndexOf("missing: ", StringComparison.Ordinal);
                missing = reason < 0 ? null : line[(reason + "missing: ".Length)..];
                // The class is an entry of its own, so one without members is still checked.
                entries.Add(new Entry(currentClass, "class", "", "", missing));
                continue;
            }
            // A member line above the first class line has no owner and fails the test.
            Assert.NotNull(currentClass);
            entries.Add(new Entry(currentClass, words[0], words[1], words.Length > 2 ? words[2] : "", missing));
        }
        return entries;
    }
}
