/*
 * Presses on an image carrying ClickAudio and records the name it hands to the script global
 * OnPlaySound, with and without a Button on the same object.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI.Controls;
using VornEngine.Values;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

/// <summary>The click sound, asked of the scripts on a press.</summary>
public sealed class ClickAudioTests : IDisposable
{
    private readonly InputScene _scene = new();

    public ClickAudioTests() => _scene.DefineRecorder();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// With a button, both flags must be true for a sound; without one, nothing can silence the
    /// press.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "btn_click")]
    [InlineData(true, false, true, "")]
    [InlineData(true, true, false, "")]
    [InlineData(false, true, true, "btn_click|btn_click")]
    public void APressSoundsUnlessTheObjectsButtonIsDisabledOrNotInteractable(bool hasButton, bool interactable, bool enabled, string expected)
    {
        // Fills the whole 1080 × 1920 canvas, so the press at (500, 500) is sure to hit it.
        GameObject target = _scene.AddImage("target", new Rect(0, 0, 1080, 1920));
        if (hasButton)
        {
            Button button = target.AddComponent<Button>();
            button.Interactable = interactable;
            button.Enabled = enabled;
        }
        target.AddComponent<ClickAudio>();
        _scene.Run("function OnPlaySound(name) record(name) end");
        _scene.Step();

        // No release follows in the button rows, so the sound must come from the press itself. The
        // row without a button adds a release and a second press, giving two sounds.
        _scene.Down(new Vector2(500, 500));
        if (!hasButton)
        {
            _scene.Up(new Vector2(500, 500));
            _scene.Down(new Vector2(500, 500));
        }

        Assert.Equal(expected, _scene.Recorded);
    }
}
