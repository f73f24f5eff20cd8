/*
 * Runs Lua snippets against the engine classes registered in a binder and compares what they
 * return, or the errors they raise, with the C# side. Each test has its own engine harness and Lua
 * state. Run wraps a snippet in a global function and hands back its results, and ErrorOf builds
 * on Run to turn a raised error into text. Globals a snippet sets stay in the state, so a test can
 * step the harness between two runs and look at the same objects again.
 */
using System.Numerics;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.IO;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Lua.Tests.EngineRegistrations;

/// <summary>A component class of the game's own, the kind scripts name with typeof.</summary>
public sealed class Marker : Component;

/// <summary>A component with a method that scripts call by name, keeping what each call was given.</summary>
public sealed class Bell : Component
{
    /// <summary>
    /// Entries stay in call order, and a call without an argument is kept as null, so the count
    /// equals the number of calls.
    /// </summary>
    public List<object?> Heard { get; } = [];

    public void Ring(object? what) => Heard.Add(what);
}

public sealed class EngineLuaClassesTests : IDisposable
{
    /// <summary>
    /// The first two names form the path scripts use, Test.Marker, which is also the name that
    /// error messages give for a destroyed marker.
    /// </summary>
    private static readonly LuaClass MarkerClass = new("Test", "Marker", typeof(Marker));

    private readonly EngineHarness _harness = new();
    private readonly LuaState _lua = new();
    private readonly LuaBinder _binder;

    public EngineLuaClassesTests()
    {
        _binder = new LuaBinder(_lua);
        _binder.Register([.. EngineLuaClasses.All, MarkerClass]);
    }

    public void Dispose()
    {
        _lua.Close();
        _harness.Dispose();
    }

    /// <summary>Runs <paramref name="code"/> as a function body with <paramref name="arguments"/> as <c>...</c>.</summary>
    private object?[] Run(string code, params object?[] arguments)
    {
        // Every run redefines the same global function. The line break before end keeps a trailing
        // Lua comment in the code from swallowing it. Locals vanish after the run, while globals
        // remain for the next one.
        _lua.DoString("function __probe(...) " + code + "\nend");
        using LuaFunction probe = _binder.GetFunction("__probe")!;
        return probe.CallWithResults(arguments);
    }

    /// <summary>
    /// Catches the error inside Lua with pcall, so CallWithResults returns normally and the message
    /// comes back as the one result. Code that raises nothing gives "no error". Code that does not
    /// compile fails earlier, in DoString, and is not caught here.
    /// </summary>
    private string ErrorOf(string code)
    {
        object? error = Run("local ok, e = pcall(function() " + code + "\nend) return ok and 'no error' or tostring(e)")[0];
        return (string)error!;
    }

    [Fact]
    public void ScriptsBuildAHierarchyAndMoveItWithVectorTables()
    {
        // Setting siblingIndex to 0 moves second ahead of first, which was parented earlier; that
        // is why GetChild(0) must be second. The z and w parts, both the square root of 0.5, make
        // a unit quaternion for a 90 degree turn about z.
        object?[] r = Run("""
            local GameObject = VornEngine.GameObject
            local parent, first, second = GameObject.New('parent'), GameObject.New('first'), GameObject.New()
            second.name = 'second'
            first.transform:SetParent(parent.transform)
            second.transform.parent = parent.transform
            second.transform.siblingIndex = 0
            parent.transform.localPosition = { x = 1, y = 2, z = 3 }
            parent.transform.rotation = { x = 0, y = 0, z = math.sqrt(0.5), w = math.sqrt(0.5) }
            first.transform.localPosition = { x = 10, y = 0, z = 0 }
            local p = first.transform.position
            return parent, p.x, p.y, p.z,
              parent.transform.childCount,
              parent.transform:GetChild(0) == second.transform,
              parent.transform:Find('first').gameObject == first,
              first.transform.parent == parent.transform
            """);

        GameObject parent = Assert.IsType<GameObject>(r[0]);
        Assert.Contains(parent, Scenes.Active.RootObjects);
        // A quarter turn about z takes the child's (10, 0, 0) to (0, 10, 0) before the parent's offset.
        Vector3 expected = new(1, 12, 3);
        // The position is compared within a tolerance because the rotation goes through rounded
        // square roots, so an exact match cannot be expected.
        Assert.True(Vector3.Distance(expected, parent.Transform.Find("first")!.Position) < 1e-4f);
        Assert.Equal(expected.X, (double)r[1]!, 4);
        Assert.Equal(expected.Y, (double)r[2]!, 4);
        Assert.Equal(expected.Z, (double)r[3]!, 4);
        // Lua numbers arrive as double, so even a child count is compared with 2.0 and not with
        // the integer 2.
        Assert.Equal(2.0, r[4]);
        Assert.Equal([true, true, true], r[5..]);
    }

    // root (Marker) ─┬─ leaf (Marker) ── bare
    //                └─ hidden, inactive (Marker)
    private const string Hierarchy = """
        local GameObject = VornEngine.GameObject
        root, leaf, bare, hidden = GameObject.New('root'), GameObject.New('leaf'), GameObject.New('bare'), GameObject.New('hidden')
        leaf.transform:SetParent(root.transform)
        bare.transform:SetParent(leaf.transform)
        hidden.transform:SetParent(root.transform)
        rootMarker = root:AddComponent(typeof(Test.Marker))
        leafMarker = leaf:AddComponent(typeof(Test.Marker))
        hiddenMarker = hidden:AddComponent(typeof(Test.Marker))
        hidden:SetActive(false)
        """;

    /// <summary>
    /// The searches above and below begin at the object itself: root finds its own Transform.
    /// Inactive objects are passed over unless the second argument is true. From hidden, the upward
    /// search therefore gives rootMarker by default and hiddenMarker with true, while the downward
    /// one gives nil by default. Asking for the base class Component gives the transform, ahead of
    /// the marker added later.
    /// </summary>
    [Theory]
    [InlineData("leaf:FindComponent(typeof(Test.Marker)) == leafMarker")]
    [InlineData("leafMarker.gameObject == leaf and leafMarker.transform == leaf.transform")]
    [InlineData("leaf:FindComponent(typeof(VornEngine.Component)) == leaf.transform")]
    [InlineData("bare:FindComponent(typeof(Test.Marker)) == nil")]
    [InlineData("bare:FindComponentAbove(typeof(Test.Marker)) == leafMarker")]
    [InlineData("bare.transform:FindComponentAbove(typeof(Test.Marker)) == leafMarker")]
    [InlineData("hidden:FindComponentBelow(typeof(Test.Marker)) == nil")]
    [InlineData("hidden:FindComponentBelow(typeof(Test.Marker), true) == hiddenMarker")]
    [InlineData("hidden:FindComponentAbove(typeof(Test.Marker)) == rootMarker")]
    [InlineData("hidden:FindComponentAbove(typeof(Test.Marker), true) == hiddenMarker")]
    [InlineData("root.transform:FindComponentBelow(typeof(VornEngine.Transform)) == root.transform")]
    [InlineData("not hidden.activeSelf and leaf.activeInHierarchy")]
    public void ComponentsAreAddedAndFoundByType(string check) =>
        Assert.Equal(true, Run(Hierarchy + "return " + check)[0]);

    /// <summary>
    /// Cloning a component clones its whole object, children included, and returns the matching
    /// component on the copy. The copy keeps the name "leaf", brings its own "bare" child and sits
    /// under root, as the second argument asks.
    /// </summary>
    [Fact]
    public void CloningAComponentCopiesItsObjectUnderTheParentGiven()
    {
        object?[] r = Run(Hierarchy + """
            local copy = VornEngine.EngineObject.Clone(leafMarker, root.transform)
            return copy ~= leafMarker, copy.gameObject.name, copy.transform.parent == root.transform,
              copy.transform:GetChild(0).gameObject.name, copy:FindComponent(typeof(Test.Marker)) == copy
            """);

        Assert.Equal([true, "leaf", true, "bare", true], r);
    }

    [Fact]
    public void CallOnComponentsFromAScriptReachesEveryComponentWithTheMethod()
    {
        var bells = new GameObject("bells");
        Bell first = bells.AddComponent<Bell>();
        bells.AddComponent<Marker>();
        Bell second = bells.AddComponent<Bell>();

        // The result is the number of components that had the method. Two bells give 2, the marker
        // between them is skipped without an error, and a name nobody has gives 0. The second call
        // passes nothing, so each bell hears null.
        object?[] r = Run("local go = ... return go:CallOnComponents('Ring', 'twice'), go:CallOnComponents('Ring'), go:CallOnComponents('Silence')", bells);

        Assert.Equal([2.0, 2.0, 0.0], r);
        Assert.Equal(["twice", null], first.Heard);
        Assert.Equal(first.Heard, second.Heard);
    }

    [Fact]
    public void ScriptsSeeTheFoldersTheEngineStartedWith()
    {
        object?[] r = Run("local A = VornEngine.AppInfo return A.packageDataPath, A.persistentDataPath, A.gameFolder");

        Assert.Equal([Path.GetFullPath(_harness.PackagePath), Path.GetFullPath(_harness.PersistentPath), Path.GetFullPath(Path.Combine(_harness.Root, "data"))], r);
    }

    [Fact]
    public void ScriptChangesReachTheComponentObjects()
    {
        // The flag is set on the Lua side, then read from the returned C# object. The Same check
        // shows that leaf and the marker's owner are one instance, not two wrappers.
        object?[] r = Run(Hierarchy + "leafMarker.enabled = false return leafMarker, leaf");

        Marker marker = Assert.IsType<Marker>(r[0]);
        Assert.False(marker.Enabled);
        Assert.Same(r[1], marker.GameObject);
    }

    [Fact]
    public void ADestroyedObjectIsAnErrorToUseButNotToAskAboutOrDestroyAgain()
    {
        // held and marker are globals on purpose: the later runs must reach the same two objects
        // after the frame has ended.
        object?[] before = Run("""
            held = VornEngine.GameObject.New('doomed')
            marker = held:AddComponent(typeof(Test.Marker))
            VornEngine.GameObject.Destroy(held)
            return VornEngine.EngineObject.IsAlive(held), held.name
            """);
        // Destroy waits for the end of the frame.
        Assert.Equal([true, "doomed"], before);

        _harness.Step();

        // IsAlive is reached through both EngineObject and GameObject, and it accepts a component
        // as well as an object. The marker is gone too, although only its owner was destroyed.
        Assert.Equal([false, false], Run("return VornEngine.EngineObject.IsAlive(held), VornEngine.GameObject.IsAlive(marker)"));
        // EndsWith is used so that a position Lua may put before the message does not matter.
        Assert.EndsWith("attempt to use a destroyed VornEngine.GameObject", ErrorOf("return held.name"));
        Assert.EndsWith("attempt to use a destroyed VornEngine.GameObject", ErrorOf("held:SetActive(true)"));
        Assert.EndsWith("attempt to use a destroyed Test.Marker", ErrorOf("return marker.enabled"));
        Assert.EndsWith("attempt to use a destroyed VornEngine.GameObject", ErrorOf("VornEngine.EngineObject.KeepAcrossScenes(held)"));
        // Both ways of destroying accept something already destroyed, so script cleanup may run
        // twice without raising.
        Assert.Equal("no error", ErrorOf("VornEngine.EngineObject.Destroy(held) VornEngine.EngineObject.DestroyNow(marker)"));
        // DestroyNow does not wait for the frame: the object is already dead on the next statement
        // of the same script.
        Assert.Equal(false, Run("local g = VornEngine.GameObject.New() VornEngine.EngineObject.DestroyNow(g) return VornEngine.EngineObject.IsAlive(g)")[0]);
    }

    /// <summary>
    /// Argument errors use the script name of the member, and an assigned property value counts as
    /// argument #1. The refusal to add a Transform differs: it carries the full C# name,
    /// VornEngine.SceneGraph.Transform. A failed constructor match has its own wording and names no
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("VornEngine.GameObject.New():FindComponent(nil)",
        "bad argument #1 to 'VornEngine.GameObject.FindComponent' (System.Type expected, got nil)")]
    [InlineData("local g = VornEngine.GameObject.New() g:AddComponent(g)",
        "bad argument #1 to 'VornEngine.GameObject.AddComponent' (System.Type expected, got VornEngine.GameObject)")]
    [InlineData("VornEngine.GameObject.New():AddComponent(typeof(VornEngine.Transform))",
        "VornEngine.SceneGraph.Transform is not a component type that can be added")]
    [InlineData("VornEngine.GameObject.New({})", "invalid arguments to ctor method: VornEngine.GameObject.New")]
    [InlineData("VornEngine.GameObject.New().transform.localPosition = 5",
        "bad argument #1 to 'VornEngine.Transform.localPosition' (Vector3 expected, got number)")]
    [InlineData("VornEngine.EngineObject.IsAlive(5)",
        "bad argument #1 to 'VornEngine.EngineObject.IsAlive' (VornEngine.EngineObject expected, got number)")]
    [InlineData("VornEngine.EngineObject.Destroy({})",
        "bad argument #1 to 'VornEngine.EngineObject.Destroy' (VornEngine.EngineObject expected, got table)")]
    [InlineData("VornEngine.EngineObject.Clone(nil)",
        "bad argument #1 to 'VornEngine.EngineObject.Clone' (VornEngine.GameObject expected, got nil)")]
    [InlineData("VornEngine.GameTime.timeScale = -1", "time scale must be zero or positive")]
    public void WrongUsesAreLuaErrorsNamingWhatWasExpected(string code, string message) =>
        Assert.Contains(message, ErrorOf(code));

    [Fact]
    public void ScriptsReadTheClockAsTheFramesAdvance()
    {
        // These frames give a starting point to measure from; the test compares differences, so it
        // does not depend on the clock's value at startup.
        _harness.Step(2);
        object?[] a = Run("local T = VornEngine.GameTime return T.frameCount, T.time");

        _harness.Step(3);
        object?[] b = Run("local T = VornEngine.GameTime return T.frameCount, T.time, T.deltaTime");
        // The new scale is set between frames and shows in the delta of the next step. At 0.5 the
        // scaled delta is half a frame length, while the unscaled one stays whole.
        Run("VornEngine.GameTime.timeScale = 0.5");
        _harness.Step();
        object?[] c = Run("local T = VornEngine.GameTime return T.deltaTime, T.unscaledDeltaTime, T.timeScale");

        Assert.Equal((double)a[0]! + 3, b[0]);
        Assert.Equal(3 * EngineHarness.FrameLength, (double)b[1]! - (double)a[1]!, 5);
        Assert.Equal(EngineHarness.FrameLength, (double)b[2]!, 5);
        Assert.Equal(0.5f, GameTime.TimeScale);
        Assert.Equal(EngineHarness.FrameLength / 2, (double)c[0]!, 5);
        Assert.Equal(EngineHarness.FrameLength, (double)c[1]!, 5);
        Assert.Equal(0.5, c[2]);
    }

    [Fact]
    public void PreferencesSetByScriptsAreTheOnesCsharpReadsAndBack()
    {
        // The fraction of 42.9 is dropped, so the store holds 42. The nickname has a non-ASCII
        // letter to show that text survives the crossing.
        Run("""
            local P = VornEngine.PreferenceStore
            P.SetInt('coins', 42.9)
            P.SetFloat('volume', 0.25)
            P.SetString('nick', 'Vörn')
            """);
        // Written from C# to test the opposite direction in the second script.
        PreferenceStore.SetString("server", "eu-1");

        Assert.Equal(42, PreferenceStore.GetInt("coins"));
        Assert.Equal(0.25f, PreferenceStore.GetFloat("volume"));
        Assert.Equal("Vörn", PreferenceStore.GetString("nick"));
        // A missing integer gives the default passed, 7, and a missing string without a default
        // gives an empty string. The values are read into a table before nick is deleted, so the
        // deletion can affect only the HasKey answers.
        object?[] r = Run("""
            local P = VornEngine.PreferenceStore
            local read = { P.GetString('server'), P.GetInt('coins'), P.GetInt('missing', 7), P.GetFloat('coins', -1), P.GetString('missing') }
            P.DeleteKey('nick')
            return read[1], read[2], read[3], read[4], read[5], P.HasKey('nick'), P.HasKey('volume')
            """);
        // A key holds one type: reading coins as a float gives the default, as it does in C#.
        Assert.Equal(["eu-1", 42.0, 7.0, -1.0, "", false, true], r);
        Assert.False(PreferenceStore.HasKey("nick"));
    }

    [Fact]
    public void ATextAssetCrossesAsItsExactBytesAndItsDecodedText()
    {
        // The bytes are a UTF-8 byte order mark, "hi", a zero, an invalid 0xFF and a line break, 8
        // in all. Scripts must see all 8 in bytes, with the zero not ending the string. In text
        // the mark is dropped and 0xFF becomes U+FFFD.
        byte[] bytes = [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i', 0x00, 0xFF, (byte)'\n'];
        TextAsset asset = TextAsset.FromBytes("raw", bytes);

        object?[] r = Run("local a = ... return a.bytes == '\\239\\187\\191hi\\0\\255\\n', #a.bytes, a.text, a.name", asset);

        Assert.Equal([true, 8.0, "hi\0\uFFFD\n", "raw"], r);
    }

    [Fact]
    public void ASpriteGivesScriptsItsTextureAndItsRectangleAsATable()
    {
        // The rectangle starts at x 1 and is 2 wide inside a texture 4 wide, so mixing up the
        // sizes would show. The pivot comes back as given, 0.25, not multiplied by the rectangle's
        // height of 2.
        Texture texture = new(4, 2);
        Sprite sprite = Sprite.Create("tile", texture, new Rect(1, 0, 2, 2), new Vector2(0.5f, 0.25f), Vector4.Zero);

        object?[] r = Run("local s, t = ... local rect = s.rect return s.texture == t, s.texture.width, s.texture.height, rect.x, rect.width, s.pivot.y",
            sprite, texture);

        Assert.Equal([true, 4.0, 2.0, 1.0, 2.0, 0.25], r);
    }

    [Theory]
    [InlineData("Log", "Plain")]
    [InlineData("Warning", "Warning")]
    [InlineData("Error", "Error")]
    public void ScriptLogEntriesReachTheEngineLogWithTheirKind(string function, string kind)
    {
        // The function name and the logged label are not always equal: Log entries appear under
        // "Plain".
        Run($"VornEngine.EngineLog.{function}('from a script')");

        Assert.Contains($"{kind}: from a script", _harness.Log);
    }

    [Fact]
    public void LoadingASceneByNameKeepsOnlyTheObjectsMarkedToSurvive()
    {
        // The definition only stores how to build the scene; "arrived" is made when the script
        // loads it.
        Scenes.Define("lua-next", () => _ = new GameObject("arrived"));

        // The load completes inside the script, so the lines after it already see the new active
        // scene. Passing kept's transform to KeepAcrossScenes is enough to save the whole object,
        // while left dies with the old scene.
        object?[] r = Run("""
            local GameObject = VornEngine.GameObject
            local kept, left = GameObject.New('kept'), GameObject.New('left')
            GameObject.KeepAcrossScenes(kept.transform)
            VornEngine.Scenes.Load('lua-next')
            local scene = VornEngine.Scenes.active
            return scene.name, scene:GetRootObjects()[1].name, GameObject.IsAlive(kept), GameObject.IsAlive(left)
            """);

        Assert.Equal(["lua-next", "arrived", true, false], r);
    }
}
