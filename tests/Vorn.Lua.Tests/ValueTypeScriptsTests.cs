/*
 * Checks the Lua value types Vector2, Vector3, Vector4, Quaternion, Color and Rect by evaluating
 * Lua text in a live state and comparing in C# what comes back. Type names, fields and numbers are
 * written into the Lua source, so one C# method can cover several types. Some tests first run a
 * chunk with DoString, which leaves globals for the Evaluate calls after it. Others pass values
 * through the C# binder, read the error of a refused operation, or compare the script sources with
 * the listed and copied modules.
 */
using VornEngine.Lua.Tests.Infrastructure;

namespace VornEngine.Lua.Tests;

public sealed class ValueTypeScriptsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a global or a changed
    /// constant cannot leak from one case into another. The state must already hold the value types
    /// and the near helper as globals, because the expressions use them without require.
    /// </summary>
    private readonly LuaState _lua = BindingScriptState.Open();

    public void Dispose() => _lua.Close();

    /// <summary>A Lua expression and its value.</summary>
    public static TheoryData<string, object> Cases => new()
    {
        // Construction, text and arithmetic.
        { "tostring(Vector3.New(1, 2))", "(1.00, 2.00, 0.00)" },
        { "tostring(Vector2(1, -2))", "(1.00, -2.00)" },
        { "tostring(Color.New(1, 0.5, 0))", "(1.00, 0.50, 0.00, 1.00)" },
        { "tostring(Rect.New(1, 2, 3, 4))", "(x:1.00, y:2.00, width:3.00, height:4.00)" },
        { "tostring(Vector3.New(1, 2, 3) + Vector3.New(4, 5, 6))", "(5.00, 7.00, 9.00)" },
        { "tostring(Vector4.New(1, 2, 3, 4) - Vector4.one)", "(0.00, 1.00, 2.00, 3.00)" },
        { "tostring(2 * Vector2.New(1, 2) * 3)", "(6.00, 12.00)" },
        { "tostring(Vector3.New(1, 2, 3) * Vector3.New(2, 3, 4))", "(2.00, 6.00, 12.00)" },
        { "tostring(Vector3.New(2, 4, 6) / 2)", "(1.00, 2.00, 3.00)" },
        { "tostring(-Vector2.New(1, -2))", "(-1.00, 2.00)" },
        { "tostring(Color.white * Color.New(0.5, 0.25, 1, 0))", "(0.50, 0.25, 1.00, 0.00)" },
        { "tostring(Vector3.New(1, 1, 1):Add(Vector3.one):Mul(3))", "(6.00, 6.00, 6.00)" },
        { "select(3, Vector3.New(7, 8, 9):Get())", 9.0 },
        { "Vector3.New(1, 2, 3) == Vector3.New(1, 2, 3)", true },
        { "Vector3.New(1, 2, 3) == Vector3.New(1, 2, 3 + 1e-12)", false },
        { "Quaternion.identity == Quaternion.New(0, 0, 0, 1)", true },
        // Lengths, directions and the zero vector, which has none.
        { "Vector3.New(3, 4, 0).magnitude", 5.0 },
        { "Vector2.New(3, 4).sqrMagnitude", 25.0 },
        { "near(Vector3.New(0, 3, 4).normalized, Vector3.New(0, 0.6, 0.8))", true },
        { "Vector3.zero.normalized == Vector3.zero", true },
        { "Vector2.zero:Normalize() == Vector2.zero", true },
        { "Vector4.New(1e-7, 0, 0, 0).normalized == Vector4.zero", true },
        { "tostring(Vector3.Cross(Vector3.right, Vector3.up))", "(0.00, 0.00, 1.00)" },
        { "Vector3.Dot(Vector3.New(1, 2, 3), Vector3.New(4, 5, 6))", 32.0 },
        { "Vector2.Distance(Vector2.New(1, 1), Vector2.New(4, 5))", 5.0 },
        { "near(Vector3.Angle(Vector3.right, Vector3.New(1, 1, 0)), 45)", true },
        { "Vector3.Angle(Vector3.zero, Vector3.up)", 0.0 },
        { "near(Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), -90)", true },
        { "near(Vector3.ClampMagnitude(Vector3.New(0, 10, 0), 2), Vector3.New(0, 2, 0))", true },
        { "tostring(Vector3.ClampMagnitude(Vector3.New(0, 1, 0), 2))", "(0.00, 1.00, 0.00)" },
        { "tostring(Vector3.Max(Vector3.New(1, 5, -1), Vector3.New(2, 3, -4)))", "(2.00, 5.00, -1.00)" },
        { "tostring(Vector2.Min(Vector2.New(1, 5), Vector2.New(2, 3)))", "(1.00, 3.00)" },
        { "tostring(Vector3.Scale(Vector3.New(1, 2, 3), Vector3.New(2, 2, 2)))", "(2.00, 4.00, 6.00)" },
        { "tostring(Vector3.Project(Vector3.New(3, 4, 5), Vector3.New(0, 2, 0)))", "(0.00, 4.00, 0.00)" },
        { "Vector3.Project(Vector3.one, Vector3.zero) == Vector3.zero", true },
        { "tostring(Vector2.FromVector3(Vector3.New(1, 2, 3)))", "(1.00, 2.00)" },
        { "Vector2.New(1, 2):ToVector3() == Vector3.New(1, 2, 0)", true },
        // Interpolation: t is clamped to [0, 1] except by the Unclamped forms.
        { "tostring(Vector3.Lerp(Vector3.zero, Vector3.New(2, 4, 6), 0.5))", "(1.00, 2.00, 3.00)" },
        { "tostring(Vector3.Lerp(Vector3.zero, Vector3.one, 2))", "(1.00, 1.00, 1.00)" },
        { "tostring(Vector2.Lerp(Vector2.one, Vector2.zero, -1))", "(1.00, 1.00)" },
        { "tostring(Vector3.LerpUnclamped(Vector3.zero, Vector3.one, 2))", "(2.00, 2.00, 2.00)" },
        { "tostring(Color.Lerp(Color.black, Color.white, 5))", "(1.00, 1.00, 1.00, 1.00)" },
        { "tostring(Vector3.MoveTowards(Vector3.zero, Vector3.New(10, 0, 0), 3))", "(3.00, 0.00, 0.00)" },
        { "tostring(Vector2.MoveTowards(Vector2.zero, Vector2.New(0, 2), 3))", "(0.00, 2.00)" },
        // Rotations.
        { "near(Quaternion.Euler(0, 90, 0) * Vector3.forward, Vector3.right)", true },
        { "near(Quaternion.Euler(90, 0, 0) * Vector3.forward, Vector3.down)", true },
        { "near(Quaternion.AngleAxis(90, Vector3.New(0, 0, 5)) * Vector3.right, Vector3.up)", true },
        {
            "near(Quaternion.Euler(30, 60, 10), Quaternion.AngleAxis(60, Vector3.up) * Quaternion.AngleAxis(30, Vector3.right) * Quaternion.AngleAxis(10, Vector3.forward))",
            true
        },
        { "near(Quaternion.Euler(Vector3.New(30, 200, 10)).eulerAngles, Vector3.New(30, 200, 10))", true },
        { "near(Quaternion.Euler(-30, -90, 0).eulerAngles, Vector3.New(330, 270, 0))", true },
        { "near(Quaternion.Euler(90, 40, 0) * Vector3.right, Quaternion.Euler(Quaternion.Euler(90, 40, 0).eulerAngles) * Vector3.right)", true },
        { "near(Quaternion.Inverse(Quaternion.Euler(10, 20, 30)) * Quaternion.Euler(10, 20, 30), Quaternion.identity)", true },
        { "near(Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 0, 135)), 135)", true },
        { "Quaternion.Dot(Quaternion.identity, Quaternion.identity)", 1.0 },
        { "near(Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.5), Quaternion.Euler(0, 45, 0))", true },
        { "near(Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 3), Quaternion.Euler(0, 90, 0))", true },
        { "near(Quaternion.Lerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), -1), Quaternion.identity)", true },
        { "near(Quaternion.LookRotation(Vector3.right) * Vector3.forward, Vector3.right)", true },
        { "near(Quaternion.LookRotation(Vector3.New(1, 0, 1), Vector3.up) * Vector3.up, Vector3.up)", true },
        { "near(Quaternion.LookRotation(Vector3.up) * Vector3.forward, Vector3.up)", true },
        { "Quaternion.LookRotation(Vector3.zero) == Quaternion.identity", true },
        { "near(Quaternion.FromToRotation(Vector3.up, Vector3.down) * Vector3.up, Vector3.down)", true },
        // Colours and rectangles.
        { "Color.New(0, 0, 0).a", 1.0 },
        { "near(Color.New(0.5, 0.5, 0.5).grayscale, 0.5)", true },
        { "tostring(Color.yellow)", "(1.00, 0.92, 0.02, 1.00)" },
        { "Color.gray == Color.grey", true },
        { "Color.clear.a", 0.0 },
        { "Rect.New(1, 2, 3, 4).xMax + Rect.New(1, 2, 3, 4).yMax", 10.0 },
        { "tostring(Rect.New(0, 0, 4, 2).center)", "(2.00, 1.00)" },
        { "tostring(Rect.MinMaxRect(1, 2, 4, 6).size)", "(3.00, 4.00)" },
        { "(function() local r = Rect.New(0, 0, 10, 10); r.xMin = 4; return tostring(r) end)()", "(x:4.00, y:0.00, width:6.00, height:10.00)" },
        { "(function() local r = Rect.New(0, 0, 2, 2); r.center = Vector2.New(5, 5); return tostring(r.position) end)()", "(4.00, 4.00)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ExpressionsOnTheValueTypesGiveWhatAGameEngineGives(string expression, object expected)
    {
        // Both sides are boxed objects, so their types must match too. Evaluate gives a Lua number
        // as a double, which is why the rows say 9.0: a boxed int 9 would not equal it.
        Assert.Equal(expected, _lua.Evaluate(expression));
    }

    /// <summary>
    /// The corner (0, 0) is inside while x or y equal to 10 is outside, so two rectangles side by
    /// side do not both claim a point on their common edge.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(9.99, 9.99, true)]
    [InlineData(10, 5, false)]
    [InlineData(5, 10, false)]
    [InlineData(-0.01, 5, false)]
    public void ARectHoldsItsLowerEdgesButNotItsUpperOnes(double x, double y, bool inside)
    {
        Assert.Equal(inside, _lua.Evaluate($"Rect.New(0, 0, 10, 10):Contains(Vector2.New({x}, {y}))"));
        // The same rectangle drawn from its far corner only counts when inverse rectangles are allowed.
        Assert.Equal(inside, _lua.Evaluate($"Rect.New(10, 10, -10, -10):Contains(Vector3.New({x}, {y}, 7), true)"));
        // Without the flag the negative width and height leave nothing inside: false is expected
        // even for (0, 0), which the call above accepts. That call also passes a Vector3, whose z
        // of 7 plays no part in the result.
        Assert.Equal(false, _lua.Evaluate($"Rect.New(10, 10, -10, -10):Contains(Vector2.New({x}, {y}))"));
    }

    /// <summary>
    /// The fixed rectangle spans 0 to 10 both ways. One that starts at x = 10, or one from y = -5
    /// with height 5 that ends at y = 0, only touches it; the 1 by 1 rectangle lies wholly inside
    /// and overlaps.
    /// </summary>
    [Theory]
    [InlineData("Rect.New(5, 5, 10, 10)", true)]
    [InlineData("Rect.New(2, 2, 1, 1)", true)]
    [InlineData("Rect.New(10, 0, 5, 5)", false)]
    [InlineData("Rect.New(0, -5, 10, 5)", false)]
    public void RectsOverlapOnlyWhenTheyShareMoreThanAnEdge(string other, bool overlaps)
    {
        Assert.Equal(overlaps, _lua.Evaluate($"Rect.New(0, 0, 10, 10):Overlaps({other})"));
        Assert.Equal(overlaps, _lua.Evaluate($"{other}:Overlaps(Rect.New(0, 0, 10, 10))"));
    }

    [Theory]
    [InlineData("Vector2", "zero")]
    [InlineData("Vector3", "zero")]
    [InlineData("Vector3", "up")]
    [InlineData("Vector4", "one")]
    [InlineData("Quaternion", "identity")]
    [InlineData("Color", "red")]
    [InlineData("Rect", "zero")]
    public void AConstantChangedByOneScriptIsUnchangedForTheNext(string type, string constant)
    {
        string before = (string)_lua.Evaluate($"tostring({type}.{constant})")!;

        // The loop alters the fields whatever their names are; Lua allows assigning to an existing
        // field during pairs. Set gets four numbers for every type, as Lua drops arguments a
        // function does not take. If the constant were one shared table, the loop alone would turn
        // Vector3.zero into (5.00, 5.00, 5.00).
        _lua.DoString($"""
            local c = {type}.{constant}
            for k, v in pairs(c) do c[k] = v + 5 end
            c:Set(7, 7, 7, 7)
            """);

        Assert.Equal(before, _lua.Evaluate($"tostring({type}.{constant})"));
        // New() without arguments has to succeed here: the right side is evaluated before the
        // assignment, and its failure would give a different message.
        LuaException error = Assert.Throws<LuaException>(() => _lua.DoString($"{type}.{constant} = {type}.New()"));
        Assert.Contains($"{type}.{constant} is a constant", error.LuaMessage);
    }

    /// <summary>Each type, the table the C# binder would build for it, and the same value made by New.</summary>
    public static TheoryData<string, string, string> BinderInstances => new()
    {
        { "Vector2", "{ x = 3, y = 4 }", "Vector2.New(3, 4)" },
        { "Vector3", "{ x = 3, y = 4, z = 0 }", "Vector3.New(3, 4, 0)" },
        { "Vector4", "{ x = 3, y = 0, z = 4, w = 0 }", "Vector4.New(3, 0, 4, 0)" },
        { "Quaternion", "{ x = 0, y = 0.70710678118654752, z = 0, w = 0.70710678118654752 }", "Quaternion.Euler(0, 90, 0)" },
        { "Color", "{ r = 1, g = 0.5, b = 0, a = 1 }", "Color.New(1, 0.5, 0)" },
        { "Rect", "{ x = 1, y = 2, width = 3, height = 4 }", "Rect.New(1, 2, 3, 4)" },
    };

    /// <summary>
    /// The fields text builds a plain table without running a constructor, and giving it the class
    /// as metatable must be enough to make it work like the result of New. Shared checks come
    /// first, then the operations of the type.
    /// </summary>
    [Theory]
    [MemberData(nameof(BinderInstances))]
    public void ABareTableGivenTheClassAsMetatableIsAFullInstance(string type, string fields, string made)
    {
        // Both are globals because each Evaluate below is a separate piece of Lua that could not
        // see locals of this one.
        _lua.DoString($"bare = setmetatable({fields}, {type}); made = {made}");

        Assert.Equal(true, _lua.Evaluate($"getmetatable(made) == {type} and require('{type}') == {type}"));
        Assert.Equal(true, _lua.Evaluate("near(bare, made)"));
        // tostring finds its text through the metatable; a plain table would print an address
        // instead.
        Assert.Equal(_lua.Evaluate("tostring(made)"), _lua.Evaluate("tostring(bare)"));
        Assert.Equal(true, _lua.Evaluate("near(bare:Clone(), made)"));
        // New makes exactly the fields the binder reads, and computed fields leave nothing behind.
        string keys = "(function(t) local n = 0 for _ in pairs(t) do n = n + 1 end return n end)";
        // keys counts what pairs finds in the table, for instance 3 fields for a Vector3 and 4 for
        // a Rect.
        Assert.Equal(_lua.Evaluate($"{keys}(bare)"), _lua.Evaluate($"{keys}(made)"));
        switch (type)
        {
            case "Rect":
                // The centre is the position plus half the size: 1 + 3 / 2 = 2.5 and 2 + 4 / 2 =
                // 4.
                Assert.Equal("(2.50, 4.00)", _lua.Evaluate("tostring(bare.center)"));
                Assert.Equal(true, _lua.Evaluate("bare:Contains(Vector2.New(1, 2)) and bare == made"));
                break;
            case "Color":
                // Colours multiply channel by channel, so green becomes 0.5 * 0.5 = 0.25, and
                // adding clear leaves the product as it is.
                Assert.Equal("(1.00, 0.25, 0.00, 1.00)", _lua.Evaluate("tostring(bare * made + Color.clear)"));
                // Red weighs 0.299 and green 0.587: 0.299 * 1 + 0.587 * 0.5 = 0.5925, with blue at
                // zero.
                Assert.Equal(true, _lua.Evaluate("near(bare.grayscale, 0.5925)"));
                break;
            case "Quaternion":
                // The y and w components are the sine and cosine of 45 degrees, half the angle, so
                // bare turns by 90 degrees about y and takes forward to right.
                Assert.Equal(true, _lua.Evaluate("near(bare * Vector3.forward, Vector3.right)"));
                Assert.Equal(true, _lua.Evaluate("near(bare.eulerAngles, Vector3.New(0, 90, 0))"));
                Assert.Equal(true, _lua.Evaluate("near(Quaternion.Inverse(bare) * made, Quaternion.identity)"));
                break;
            default:
                // The three vector types share this case because their rows all have length 5, as
                // in sqrt(9 + 16) for (3, 0, 4, 0). That is also why made / 5 below is the unit
                // vector.
                Assert.Equal(5.0, _lua.Evaluate("bare.magnitude"));
                Assert.Equal(true, _lua.Evaluate("bare + made == made * 2 and -bare == bare * -1"));
                Assert.Equal(true, _lua.Evaluate($"near({type}.Lerp(bare, {type}.zero, 0.5), made / 2)"));
                Assert.Equal(true, _lua.Evaluate($"near(bare.normalized, made / 5) and near(bare:Normalize(), {type}.Normalized(made))"));
                break;
        }
        // Counted again after computed fields were read: a getter that stored its result in the
        // table, such as magnitude or center, would leave bare with an extra field.
        Assert.Equal(_lua.Evaluate($"{keys}(made)"), _lua.Evaluate($"{keys}(bare)"));
    }

    [Fact]
    public void ValuesTheBinderPassesBothWaysAreInstancesOfTheseClasses()
    {
        var binder = new LuaBinder(_lua);
        binder.Register(Binding.BinderProbes.All);
        binder.Start();

        // The vector goes out through the binder and comes back as (1, 2, 3) times 2. The
        // formatted text shows that the result carries the Vector3 class, not just its fields.
        Assert.Equal("(2.00, 4.00, 6.00)", _lua.Evaluate("tostring(Test.Counter.New():Scale(Vector3.New(1, 2, 3), 2))"));
        // Forward is turned to (1, 0, 0), scaled to (3, 0, 0) and normalized back, so subtracting
        // right leaves zero. Both normalized and the minus need the class on the returned value.
        Assert.Equal(true, _lua.Evaluate("near(Test.Counter.New():Scale(Quaternion.Euler(0, 90, 0) * Vector3.forward, 3).normalized - Vector3.right, Vector3.zero)"));
    }

    [Theory]
    [InlineData("return Vector3.one * Quaternion.identity", "Vector3 can be multiplied by a number or a Vector3")]
    [InlineData("return Quaternion.identity * 2", "Quaternion can be multiplied by a Quaternion or a Vector3")]
    [InlineData("return Vector2.one / Vector2.one", "Vector2 can be divided by a number")]
    [InlineData("local v = Vector3.one; v.magnitude = 2", "Vector3.magnitude is read-only")]
    [InlineData("local c = Color.red; c.grayscale = 1", "Color.grayscale is read-only")]
    public void MisuseIsRefusedAtTheLineThatDidIt(string code, string message)
    {
        // The leading = makes Lua show the chunk name as it stands, so the message begins with
        // script:1:. That position must be the script's own line, not one in the Lua module that
        // raises the error.
        LuaException error = Assert.Throws<LuaException>(() => _lua.DoString(code, "=script"));

        Assert.StartsWith("script:1: " + message, error.LuaMessage);
    }

    [Fact]
    public void EveryScriptOfTheSourceFolderIsListedAndCopiedBesideTheProgram()
    {
        string sources = RepositoryFolder.Below("src", "Vorn.Lua", "BundledScripts");
        // Ordinal order does not depend on the machine's culture. The lists are compared as
        // sequences, so ModuleNames has to keep this order too, and any other file in the folder
        // fails the test.
        string[] files = [.. Directory.GetFiles(sources).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal)];

        // An unlisted script would be copied but never packed, and so missing from every package.
        Assert.Equal(LuaBindingScripts.ModuleNames.Select(m => m + ".lua"), files);
        foreach (string module in LuaBindingScripts.ModuleNames)
        {
            // Comparing bytes makes an outdated copy fail as well as a missing one.
            Assert.Equal(File.ReadAllBytes(Path.Combine(sources, module + ".lua")), File.ReadAllBytes(LuaBindingScripts.PathOf(module)));
        }
    }
}
