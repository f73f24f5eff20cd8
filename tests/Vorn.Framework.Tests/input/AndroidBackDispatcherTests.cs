/*
 * Presses Escape in a scripted input scene and checks how the dispatcher calls the script global
 * OnAndroidBackTouched. The constructor adds the dispatcher, defines a counting handler and runs
 * one frame before any key event. The tests then count the calls, break or remove the handler, or
 * build a second scene on the desktop profile.
 */
using VornEngine.Device;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

/// <summary>The back key (Escape on the desktop) reaching the scripts' global handler.</summary>
public sealed class AndroidBackDispatcherTests : IDisposable
{
    private readonly InputScene _scene = new();

    public AndroidBackDispatcherTests()
    {
        _scene.Framework.AddComponent<AndroidBackDispatcher>();
        // The argument count is added too, so a handler called with arguments would push the total
        // above the number of presses.
        _scene.Run("backs = 0 function OnAndroidBackTouched(...) backs = backs + 1 + select('#', ...) end");
        _scene.Step();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void TheHandlerIsCalledOncePerPressNotWhileTheKeyIsHeld()
    {
        _scene.Input.KeyDown(KeyCode.Escape);
        // Ten frames with the key down add 1 and the later press adds 1, hence 2.0 (script numbers
        // arrive as doubles).
        _scene.Step(10);
        _scene.Input.KeyUp(KeyCode.Escape);
        _scene.Step();
        _scene.Input.PressKey(KeyCode.Escape);
        _scene.Step(2);

        Assert.Equal(2.0, _scene.Run("return backs"));
    }

    [Fact]
    public void AFailingOrMissingHandlerIsLoggedOrSkippedAndTheFrameGoesOn()
    {
        _scene.Run("function OnAndroidBackTouched() error('back handler broke') end");
        _scene.Input.PressKey(KeyCode.Escape);
        _scene.Step();
        _scene.Run("OnAndroidBackTouched = nil");
        _scene.Input.PressKey(KeyCode.Escape);
        _scene.Step();

        Assert.Single(_scene.Errors, e => e.Contains("back handler broke"));
        Assert.NotNull(_scene.Framework.FindComponent<AndroidBackDispatcher>());
    }

    [Fact]
    public void OnADesktopBuildItRemovesItselfBeforeItsFirstFrame()
    {
        _scene.Dispose();
        using var desktop = new InputScene("desktop");
        desktop.Framework.AddComponent<AndroidBackDispatcher>();
        desktop.Step(2);

        Assert.Null(desktop.Framework.FindComponent<AndroidBackDispatcher>());
    }
}
