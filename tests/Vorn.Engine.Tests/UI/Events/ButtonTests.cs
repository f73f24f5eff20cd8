/*
 * Drives Button through real pointer input in an EventScene and checks its click listeners and its
 * state tint. Each scene helper queues an event and steps a frame, so a Tap takes two frames and
 * its effects can be asserted right after it. The button shares its object with an Image, which
 * serves both as raycast target and as the graphic that is tinted.
 */
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornEngine.Tests.UI.Events;

public class ButtonTests
{
    private static readonly Rect Full = new(0, 0, 100, 100);

    /// <summary>
    /// The button's own flag and that of the group around it must both be true; either one alone
    /// stops the click.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void AClickReachesTheListenersOnlyWhileInteractable(bool interactable, bool groupInteractable, int clicks)
    {
        using var scene = new EventScene();
        CanvasGroup group = scene.Add<CanvasGroup>("group", Full);
        group.Interactable = groupInteractable;
        Button button = scene.AddWithImage<Button>("button", Full, group.Transform);
        button.Interactable = interactable;
        int count = 0;
        button.OnClick.AddListener(() => count++);
        scene.Step();

        scene.Tap(50, 50);

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void TheTargetGraphicIsTintedByStateAndKeepsItsColour()
    {
        using var scene = new EventScene();
        Button button = scene.AddWithImage<Button>("button", Full);
        Image image = button.FindComponent<Image>()!;
        image.Color = new Color(1, 0, 0);
        ColorBlock colors = button.Colors;
        // With no fade the tint reaches its target within the frame of the event, so the asserts
        // below need no extra steps.
        colors.FadeDuration = 0;
        button.Colors = colors;
        scene.Step();
        Assert.Same(image, button.TargetGraphic);
        Assert.Equal(colors.NormalColor, image.Tint);

        scene.Down(50, 50);
        Assert.Equal(colors.PressedColor, image.Tint);
        Assert.Equal(Button.SelectionState.Pressed, button.CurrentState);

        scene.Up(50, 50);
        Assert.Equal(colors.NormalColor, image.Tint);

        button.Interactable = false;
        // No step lies between the assignment and this check: changing Interactable updates the
        // tint at once. The image's own colour stays red, because the state is kept in Tint.
        Assert.Equal(colors.DisabledColor, image.Tint);
        Assert.Equal(new Color(1, 0, 0), image.Color);
    }

    [Fact]
    public void TheTintFadesOverTheFadeDuration()
    {
        using var scene = new EventScene();
        Button button = scene.AddWithImage<Button>("button", Full);
        Image image = button.FindComponent<Image>()!;
        scene.Step();

        button.Interactable = false;
        scene.Step(3);
        Color halfway = image.Tint;
        scene.Step(6);

        // After three frames the fade must be under way: the lower bound rejects one already
        // finished, the upper one a tint still opaque. Six more frames must complete it.
        Assert.InRange(halfway.A, button.Colors.DisabledColor.A + 0.01f, 0.99f);
        Assert.Equal(button.Colors.DisabledColor, image.Tint);
    }

    [Fact]
    public void AThrowingListenerIsLoggedTheNextListenerRunsAndTheFrameLoopGoesOn()
    {
        using var scene = new EventScene();
        Button button = scene.AddWithImage<Button>("Login", Full);
        int after = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("script error in the click"));
        button.OnClick.AddListener(() => after++);
        scene.Step();

        scene.Tap(50, 50);
        scene.Tap(50, 50);

        Assert.Equal(2, after);
        // One log entry per tap, naming the object and carrying the exception's message.
        Assert.Equal(2, scene.Errors.Count(static e => e.Contains("a listener of Button.onClick on \"Login\" failed") && e.Contains("script error in the click")));
    }

    [Fact]
    public void RemovedListenersAreNotCalled()
    {
        using var scene = new EventScene();
        Button button = scene.AddWithImage<Button>("button", Full);
        var calls = new List<string>();
        Action first = () => calls.Add("first");
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(() => calls.Add("second"));
        button.OnClick.AddListener(first);
        scene.Step();

        // Removal takes out one entry, the last match: first, second, first becomes first, second.
        // The tap then records exactly that order, and the tap after RemoveAllListeners adds
        // nothing.
        button.OnClick.RemoveListener(first);
        scene.Tap(50, 50);
        button.OnClick.RemoveAllListeners();
        scene.Tap(50, 50);

        Assert.Equal(["first", "second"], calls);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }
}
