/*
 * Checks how a pool hands out clones of a template and takes them back: its limit on idle
 * instances, the holder objects it parks them under, its behaviour after Destroy, and its use from
 * Lua. Tests take instances with Retrive, return them with Recycle, and step the engine where a
 * destruction or scene change needs a frame to take effect. An instance belongs to its caller
 * between the two calls and to the pool while idle.
 */
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

public sealed class GameObjectPoolTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly GameObject _template = GameObject.CreateTemplate("row");

    public void Dispose() => _h.Dispose();

    [Fact]
    public void APoolOfTwoKeepsTwoIdleInstancesAndDestroysTheThird()
    {
        var pool = new GameObjectPool(_template, 2);
        // All three are taken before any is returned, so the pool has to make three separate
        // instances. The limit of 2 applies to idle ones, not to those handed out.
        GameObject[] rows = [pool.Retrive(), pool.Retrive(), pool.Retrive()];

        foreach (GameObject row in rows)
        {
            pool.Recycle(row);
        }
        // Destruction can be deferred within the frame, so a step passes before the instances are
        // checked.
        _h.Step();

        Assert.Equal(2, pool.IdleCount);
        // The first two returned are kept and the third, which finds the pool full, is destroyed.
        Assert.Equal([true, true, false], rows.Select(EngineObject.IsAlive));
        Assert.All(rows.Take(2), r => Assert.False(r.ActiveSelf));
    }

    [Fact]
    public void ARecycledInstanceComesBackActiveAndItsPoolOutlivesASceneChange()
    {
        var pool = new GameObjectPool(_template, 4);
        GameObject first = pool.Retrive();
        Assert.Equal("row", first.Name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Null(first.Transform.Parent);

        pool.Recycle(first);
        // An idle instance is parked under a holder named after the template, which itself sits
        // under the shared container object.
        Transform holder = first.Transform.Parent!;
        Assert.Equal(("row", GameObjectPool.ContainerName), (holder.GameObject.Name, holder.Parent!.GameObject.Name));

        Scenes.Define("next", () => { });
        Scenes.Load("next");
        _h.Step(2);

        GameObject again = pool.Retrive();
        // Getting the same object back after the scene change shows that the parked instance was
        // not destroyed with the old scene.
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void AfterDestroyRecycleDoesNothingAndRetriveRefuses()
    {
        var pool = new GameObjectPool(_template, 4);
        GameObject row = pool.Retrive();
        GameObject idle = pool.Retrive();
        pool.Recycle(idle);

        // At this point one instance is idle and one is still with its caller. Destroy takes only
        // the idle one; the late Recycle leaves the other alive and without a parent.
        pool.Destroy();
        pool.Recycle(row);
        _h.Step();

        Assert.False(EngineObject.IsAlive(idle));
        Assert.True(EngineObject.IsAlive(row));
        Assert.Null(row.Transform.Parent);
        Assert.Throws<InvalidOperationException>(() => pool.Retrive());
    }

    // How the oldest idle instance is lost: destroyed in an earlier frame, or destroyed (deferred)
    // in this one, on its own or with the holder above it.
    [Theory]
    [InlineData("earlier frame")]
    [InlineData("this frame")]
    [InlineData("holder this frame")]
    public void AGoneIdleInstanceIsDroppedAndTheLiveOneBehindItIsHandedOut(string how)
    {
        var pool = new GameObjectPool(_template, 4);
        GameObject lost = pool.Retrive();
        GameObject live = pool.Retrive();
        // Returned first, this instance is the oldest idle one and so the next that Retrive would
        // consider.
        pool.Recycle(lost);
        switch (how)
        {
            case "earlier frame":
                pool.Recycle(live);
                EngineObject.Destroy(lost);
                _h.Step();
                break;
            case "this frame":
                pool.Recycle(live);
                EngineObject.Destroy(lost);
                break;
            // Here live is never returned, so lost is the only idle instance, and it goes down
            // with its holder. The object handed out must then be neither of the two.
            default:
                EngineObject.Destroy(lost.Transform.Parent!.GameObject);
                break;
        }

        GameObject handed = pool.Retrive();

        Assert.NotSame(lost, handed);
        // With the holder gone there is no live idle instance, so a fresh one is made.
        Assert.Equal(how != "holder this frame", ReferenceEquals(live, handed));
        // The step lets pending destructions finish, proving that the instance handed out was not
        // among the objects being destroyed.
        _h.Step();
        Assert.True(EngineObject.IsAlive(handed));
        Assert.True(handed.ActiveSelf);
    }

    [Fact]
    public void RecyclingAnIdleInstanceAgainIsIgnoredWithAWarningSoTwoCallersNeverShareIt()
    {
        var pool = new GameObjectPool(_template, 4);
        GameObject row = pool.Retrive();
        pool.Recycle(row);

        pool.Recycle(row);

        Assert.Equal(1, pool.IdleCount);
        // Had the second Recycle queued the row twice, both calls would return it and two callers
        // would share one object.
        Assert.NotSame(pool.Retrive(), pool.Retrive());
        Assert.Single(_h.Log, e => e.StartsWith("Warning:", StringComparison.Ordinal) && e.EndsWith(GameObjectPool.AlreadyIdle + row.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptsMakePoolsOfATemplateAndAWrongConstructorCallNamesThePool()
    {
        using var lua = new LuaState();
        new LuaBinder(lua).Register(LuaRegistrations.Classes);
        // The pool has a limit of 1, so the second Retrive must give back the recycled object,
        // active again. The pcall leaves out the limit, and its error text is returned as the
        // third result.
        lua.DoString("""
            function __probe()
                local template = VornEngine.GameObject.New("row")
                local pool = VornFramework.GameObjectPool.New(template, 1)
                local a = pool:Retrive()
                pool:Recycle(a)
                local b = pool:Retrive()
                local ok, e = pcall(VornFramework.GameObjectPool.New, template)
                return a == b, b.activeSelf, e
            end
            """);

        object?[] result = lua.CallFunction("__probe");

        Assert.Equal(true, result[0]);
        Assert.Equal(true, result[1]);
        Assert.EndsWith("invalid arguments to ctor method: VornFramework.GameObjectPool.New", (string)result[2]!, StringComparison.Ordinal);
    }
}
