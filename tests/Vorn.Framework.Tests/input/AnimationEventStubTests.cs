/*
 * Registers script functions on a stub under event names and dispatches those names, from script
 * and through the GameObject. The recorder global collects what was called, so each test compares
 * one joined string.
 */
using VornEngine.SceneGraph;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

/// <summary>Named animation events reaching script functions.</summary>
public sealed class AnimationEventStubTests : IDisposable
{
    private readonly InputScene _scene = new();
    private readonly AnimationEventStub _stub;

    public AnimationEventStubTests()
    {
        _scene.DefineRecorder();
        _stub = new GameObject("animated").AddComponent<AnimationEventStub>();
        _scene.Global("stub", _stub);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void OneFunctionPerNameIsCalledByNameAndUnknownNamesDoNothing()
    {
        // The second 'hit' replaces the first, so one dispatch records only "hit". Dispatching or
        // removing a name that was not registered passes without an error.
        _scene.Run("""
            stub:AddListener('hit', function() record('first') end)
            stub:AddListener('hit', function() record('hit') end)
            stub:AddListener('end', function() record('end') end)
            stub:DispatchEvent('hit')
            stub:DispatchEvent('nothing')
            stub:RemoveListener('end')
            stub:RemoveListener('never')
            """);
        // Reaches the method by its name through the object's components; 'end' has been removed
        // by now, so nothing is recorded.
        _stub.GameObject.CallOnComponents(nameof(AnimationEventStub.DispatchEvent), "end");

        Assert.Equal("hit", _scene.Recorded);
    }

    [Fact]
    public void AFailingFunctionIsLoggedAndTheCallerGoesOn()
    {
        // The record call follows the dispatch in the same chunk, so "after" appears only if the
        // error stays inside DispatchEvent.
        _scene.Run("stub:AddListener('boom', function() error('event broke') end) stub:DispatchEvent('boom') record('after')");

        Assert.Equal("after", _scene.Recorded);
        Assert.Contains(_scene.Errors, e => e.Contains("event broke"));
    }
}
