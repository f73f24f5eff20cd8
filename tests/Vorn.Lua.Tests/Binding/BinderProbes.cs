/*
 * Supplies the binder tests with small C# types and the tables that expose them to Lua. A LuaClass
 * maps script names to lambdas, and these call the C# members or the private helpers at the end.
 * Entries ending in "Slowly" repeat a plain entry's lambda inside LuaBind.CallsScripts, so a test
 * can run the same work both ways and compare. Results are chosen to show which overload ran and
 * how arguments arrived. The static values are shared by whoever uses these tables in the process.
 */
using System.Numerics;
using VornEngine.SceneGraph;

namespace VornEngine.Lua.Tests.Binding;

/// <summary>Small C# classes registered the way framework classes are, so the binder can be tested alone.</summary>
public class Counter
{
    public double Total { get; set; }

    public string Label { get; set; } = "counter";

    /// <summary>
    /// Raised by Add alone, not by Step, and offered to Lua through a getter without a setter.
    /// </summary>
    public int Calls { get; private set; }

    public Mood Mood { get; set; }

    /// <summary>
    /// Null until set, so the property lets a test pass both an object and nil in either direction.
    /// </summary>
    public Counter? Partner { get; set; }

    public Counter()
    {
    }

    /// <summary>
    /// Lua reaches the three constructors under the single name New; a number selects this one and
    /// a string the next.
    /// </summary>
    public Counter(double start) => Total = start;

    public Counter(string label) => Label = label;

    public void Add(double a, double b)
    {
        Total += a + b;
        Calls++;
    }

    /// <summary>
    /// Changed by Step, and so also by the Bump overloads: Bump() adds 1, Bump(3) adds 3,
    /// Bump(true) adds 2, and Bump("x") sets the label and returns the count as it stands.
    /// </summary>
    public int Count { get; set; }

    /// <summary>Called when poked; a test points it at a Lua function to see a direct call refuse it.</summary>
    public Action? OnPoke { get; set; }

    /// <summary>
    /// Returns the new Count, not the amount added: with Count at 4, Step(3, true) adds 6 and
    /// returns 10.
    /// </summary>
    public int Step(int times, bool twice) => Count += twice ? 2 * times : times;

    /// <summary>
    /// Does nothing while OnPoke is null. The bindings that lead here, Poke, PokeWith, PokeFeeling,
    /// PokeNamed and PokeShared, are all registered without CallsScripts, each with a different
    /// argument shape, so a script callback is met from each kind of direct call. PokeWith pokes
    /// the other counter, not the one it is called on.
    /// </summary>
    public void Poke() => OnPoke?.Invoke();

    /// <summary>
    /// The prefix of the result tells which of the three overloads the binder picked: 5 gives "int
    /// 5", and a counter gives its label.
    /// </summary>
    public string Describe(int value) => $"int {value}";

    public string Describe(string value) => $"string {value}";

    public string Describe(Counter other) => $"counter {other.Label}";

    public Vector3 Scale(Vector3 v, float factor) => v * factor;

    /// <summary>
    /// Hands back the same array, so any difference a script sees comes from the conversion to or
    /// from Lua.
    /// </summary>
    public byte[] Echo(byte[] bytes) => bytes;

    public override string ToString() => $"Counter({Label})";
}

/// <summary>
/// A LoudCounter fits both overloads of KindOf, and the answer shows the choice: 1 for the derived
/// type, 2 for the base.
/// </summary>
public sealed class LoudCounter : Counter
{
    public string Shout() => Label.ToUpperInvariant();
}

/// <summary>
/// The gap at 1 separates an enum's numeric value from its position: Busy is the second name but
/// must cross as 2.
/// </summary>
public enum Mood
{
    Calm = 0,
    Busy = 2,
}

/// <summary>
/// A component, so unlike Counter it lives on a game object; its table accordingly has no New.
/// </summary>
public sealed class Probe : Component
{
    public string Note { get; set; } = "";

    public double Size { get; set; }
}

internal static class BinderProbes
{
    /// <summary>
    /// The lambdas read Shared, s_scale and s_usual only when called, so it does no harm that those
    /// are initialised further down. When changing a plain entry, change its "Slowly" twin too, or
    /// the two ways of calling no longer do the same work. Fail and FailSlowly throw with the code
    /// in the message, so a test can recognise its own error. Scale names both an instance method
    /// and a static property, which must not be mixed up.
    /// </summary>
    internal static readonly LuaClass CounterClass = new("Test", "Counter", typeof(Counter))
    {
        New = LuaBind.Overloads(
            LuaBind.Function(() => new Counter()),
            LuaBind.Function((double start) => new Counter(start)),
            LuaBind.Function((string label) => new Counter(label))),
        Methods =
        {
            ["Add"] = LuaBind.Method((Counter c, double a, double b) => c.Add(a, b)),
            ["AddSlowly"] = LuaBind.CallsScripts(LuaBind.Method((Counter c, double a, double b) => c.Add(a, b))),
            ["StepSlowly"] = LuaBind.CallsScripts(LuaBind.Method((Counter c, int times, bool twice) => c.Step(times, twice))),
            ["Fail"] = LuaBind.Method((Counter c, double code) => throw new InvalidOperationException($"failed with {code}")),
            ["FailSlowly"] = LuaBind.CallsScripts(LuaBind.Method((Counter c, double code) => throw new InvalidOperationException($"failed with {code}"))),
            ["Step"] = LuaBind.Method((Counter c, int times, bool twice) => c.Step(times, twice)),
            ["Poke"] = LuaBind.Method((Counter c) => c.Poke()),
            ["Describe"] = LuaBind.Overloads(
                LuaBind.Method((Counter c, int v) => c.Describe(v)),
                LuaBind.Method((Counter c, string v) => c.Describe(v)),
                LuaBind.Method((Counter c, Counter other) => c.Describe(other))),
            ["Scale"] = LuaBind.Method((Counter c, Vector3 v, float f) => c.Scale(v, f)),
            ["Echo"] = LuaBind.Method((Counter c, byte[] b) => c.Echo(b)),
            ["Rename"] = LuaBind.Method((Counter c, string label) => { c.Label = label; }),
            ["Bump"] = LuaBind.Overloads(
                LuaBind.Method((Counter c) => c.Step(1, false)),
                LuaBind.Method((Counter c, int times) => c.Step(times, false)),
                LuaBind.Method((Counter c, bool twice) => c.Step(1, twice)),
                LuaBind.Method((Counter c, string label) => { c.Label = label; return c.Count; })),
            ["BumpSlowly"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Method((Counter c) => c.Step(1, false)),
                LuaBind.Method((Counter c, int times) => c.Step(times, false)),
                LuaBind.Method((Counter c, bool twice) => c.Step(1, twice)),
                LuaBind.Method((Counter c, string label) => { c.Label = label; return c.Count; }))),
            ["RenameSlowly"] = LuaBind.CallsScripts(LuaBind.Method((Counter c, string label) => { c.Label = label; })),
            ["Absorb"] = LuaBind.Method((Counter c, Counter other) => Absorb(c, other)),
            ["AbsorbSlowly"] = LuaBind.CallsScripts(LuaBind.Method((Counter c, Counter other) => Absorb(c, other))),
            ["Feel"] = LuaBind.Method((Counter c, Mood mood) => c.Mood = mood),
            ["FeelSlowly"] = LuaBind.CallsScripts(LuaBind.Method((Counter c, Mood mood) => c.Mood = mood)),
            ["Join"] = LuaBind.Method((Counter c, string first, string second) => Join(c, first, second)),
            ["JoinSlowly"] = LuaBind.CallsScripts(LuaBind.Method((Counter c, string first, string second) => Join(c, first, second))),
            ["PokeWith"] = LuaBind.Method((Counter c, Counter other) => other.Poke()),
            ["PokeFeeling"] = LuaBind.Method((Counter c, Mood mood) => c.Poke()),
            ["PokeNamed"] = LuaBind.Method((Counter c, string first, string second) => c.Poke()),
        },
        Properties =
        {
            ["total"] = LuaBind.Property((Counter c) => c.Total, (c, v) => c.Total = v),
            ["totalSlowly"] = LuaBind.CallsScripts(LuaBind.Property((Counter c) => c.Total, (c, v) => c.Total = v)),
            ["count"] = LuaBind.Property((Counter c) => c.Count, (c, v) => c.Count = v),
            ["label"] = LuaBind.Property((Counter c) => c.Label, (c, v) => c.Label = v),
            ["calls"] = LuaBind.Getter((Counter c) => c.Calls),
            ["mood"] = LuaBind.Property((Counter c) => c.Mood, (c, v) => c.Mood = v),
            ["moodSlowly"] = LuaBind.CallsScripts(LuaBind.Property((Counter c) => c.Mood, (c, v) => c.Mood = v)),
            ["partner"] = LuaBind.Property((Counter c) => c.Partner, (c, v) => c.Partner = v),
            ["partnerSlowly"] = LuaBind.CallsScripts(LuaBind.Property((Counter c) => c.Partner, (c, v) => c.Partner = v)),
        },
        Functions =
        {
            ["Sum"] = LuaBind.Function((double a, double b) => a + b),
            ["SumSlowly"] = LuaBind.CallsScripts(LuaBind.Function((double a, double b) => a + b)),
            ["TotalOf"] = LuaBind.Function((Counter c) => EngineLuaArguments.Required(c, 1).Total),
            ["TotalOfSlowly"] = LuaBind.CallsScripts(LuaBind.Function((Counter c) => EngineLuaArguments.Required(c, 1).Total)),
            ["Pair"] = LuaBind.Overloads(
                LuaBind.Function((Counter c) => c),
                LuaBind.Function((Counter c, Mood mood) => Feel(c, mood))),
            ["PairSlowly"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Function((Counter c) => c),
                LuaBind.Function((Counter c, Mood mood) => Feel(c, mood)))),
            ["PokeShared"] = LuaBind.Function((Counter c) => c.Poke()),
            ["KindOf"] = LuaBind.Overloads(
                LuaBind.Function((LoudCounter c) => 1),
                LuaBind.Function((Counter c) => 2)),
            ["KindOfSlowly"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Function((LoudCounter c) => 1),
                LuaBind.Function((Counter c) => 2))),
        },
        StaticProperties =
        {
            ["Default"] = LuaBind.StaticGetter(() => Shared),
            ["DefaultSlowly"] = LuaBind.CallsScripts(LuaBind.StaticGetter(() => Shared)),
            ["Scale"] = LuaBind.StaticProperty(() => s_scale, v => s_scale = v),
            ["ScaleSlowly"] = LuaBind.CallsScripts(LuaBind.StaticProperty(() => s_scale, v => s_scale = v)),
            ["Usual"] = LuaBind.StaticProperty(() => s_usual, v => s_usual = v),
            ["UsualSlowly"] = LuaBind.CallsScripts(LuaBind.StaticProperty(() => s_usual, v => s_usual = v)),
        },
    };

    /// <summary>
    /// Lists just the constructor and Shout; the members inherited from Counter are registered in
    /// CounterClass only.
    /// </summary>
    internal static readonly LuaClass LoudCounterClass = new("Test", "LoudCounter", typeof(LoudCounter))
    {
        New = LuaBind.Function(() => new LoudCounter()),
        Methods = { ["Shout"] = LuaBind.Method((LoudCounter c) => c.Shout()) },
    };

    /// <summary>
    /// Constants are registered as plain integers, while IntToEnum returns a real Mood. The cast
    /// does not check its input, so 1 gives a Mood without a name.
    /// </summary>
    internal static readonly LuaClass MoodClass = new("Test", "Mood", typeof(Mood))
    {
        StaticOnly = true,
        Constants = { ["Calm"] = (int)Mood.Calm, ["Busy"] = (int)Mood.Busy },
        Functions = { ["IntToEnum"] = LuaBind.Function((int value) => (Mood)value) },
    };

    /// <summary>
    /// Match copies the size of another Probe and so needs a non-null argument; Grow needs only a
    /// number. Together they cover component calls with and without a second object.
    /// </summary>
    internal static readonly LuaClass ProbeClass = new("Test", "Probe", typeof(Probe))
    {
        Methods =
        {
            ["Grow"] = LuaBind.Method((Probe p, double by) => p.Size += by),
            ["GrowSlowly"] = LuaBind.CallsScripts(LuaBind.Method((Probe p, double by) => p.Size += by)),
            ["Match"] = LuaBind.Method((Probe p, Probe other) => p.Size = other.Size),
            ["MatchSlowly"] = LuaBind.CallsScripts(LuaBind.Method((Probe p, Probe other) => p.Size = other.Size)),
        },
        Properties =
        {
            ["note"] = LuaBind.Property((Probe p) => p.Note, (p, v) => p.Note = v),
            ["size"] = LuaBind.Property((Probe p) => p.Size, (p, v) => p.Size = v),
            ["sizeSlowly"] = LuaBind.CallsScripts(LuaBind.Property((Probe p) => p.Size, (p, v) => p.Size = v)),
        },
    };

    /// <summary>
    /// Backs the static property Scale, not the method of that name, which uses the factor it is
    /// passed. A value set by one test stays for the next.
    /// </summary>
    private static int s_scale = 1;

    /// <summary>
    /// Starts as Calm, the zero value, and like s_scale keeps what a script assigns.
    /// </summary>
    private static Mood s_usual;

    /// <summary>
    /// Each read gives the same instance, so a change a script makes through Default is seen by
    /// later reads, including those through DefaultSlowly.
    /// </summary>
    internal static Counter Shared { get; } = new("shared");

    // Nil takes nothing, as a script passing nothing expects.
    private static Counter Absorb(Counter counter, Counter? other)
    {
        // A counter at 5 absorbing one at 3 ends at 8, and the other keeps its 3. The return value
        // is the counter passed in, not a copy.
        counter.Total += other?.Total ?? 0;
        return counter;
    }

    /// <summary>
    /// Serves the two-argument form of Pair. Both forms return the counter they were given, so only
    /// the mood shows whether the second argument arrived.
    /// </summary>
    private static Counter Feel(Counter counter, Mood mood)
    {
        counter.Mood = mood;
        return counter;
    }

    /// <summary>
    /// Writes nil out as a word so that the label shows which argument was missing: nil and "b"
    /// give "nil|b".
    /// </summary>
    private static void Join(Counter counter, string? first, string? second) => counter.Label = (first ?? "nil") + "|" + (second ?? "nil");

    /// <summary>
    /// Builds a new array on each read around the same four LuaClass objects, so changing the array
    /// does not affect other readers.
    /// </summary>
    internal static LuaClass[] All => [LoudCounterClass, CounterClass, MoodClass, ProbeClass];
}
