/*
 * Taps Toggle controls, alone and in a ToggleGroup, and checks their state, check mark and
 * notifications. Toggles join a group through their Group property before the first Step, at which
 * the group settles its starting state. Tap acts at once, so results are read without stepping
 * again.
 */
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornEngine.Tests.UI.Events;

public class ToggleTests
{
    [Fact]
    public void AClickSwitchesTheToggleItsCheckMarkAndTellsTheListeners()
    {
        using var scene = new EventScene();
        Toggle toggle = scene.AddWithImage<Toggle>("toggle", new Rect(0, 0, 50, 50));
        Image check = scene.Add<Image>("check", new Rect(10, 10, 30, 30), toggle.Transform);
        toggle.Graphic = check;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        scene.Step();
        Assert.False(check.Enabled);

        scene.Tap(25, 25);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        scene.Tap(25, 25);
        // This turns the toggle and its check mark on without telling the listeners, so values
        // holds just the two taps.
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal([true, false], values);
        Assert.True(check.Enabled);
    }

    [Fact]
    public void AGroupKeepsExactlyOneToggleOn()
    {
        using var scene = new EventScene();
        ToggleGroup group = scene.Add<ToggleGroup>("group", new Rect(0, 0, 150, 50));
        var journal = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            Toggle toggle = scene.AddWithImage<Toggle>($"t{i}", new Rect(i * 50, 0, 50, 50), group.Transform);
            toggle.Group = group;
            string name = toggle.Name;
            toggle.OnValueChanged.AddListener(on => journal.Add($"{name}={on}"));
            toggles[i] = toggle;
        }
        scene.Step();
        // No toggle was switched on by hand. The group requires one, so the first is on after the
        // step, and the journal records it as "t0=True".
        Assert.Equal([true, false, false], toggles.Select(static t => t.IsOn));

        scene.Tap(75, 25);
        // The second tap hits the toggle that is already on. Switching it off would leave the
        // group with none, so it stays on and nothing is reported.
        scene.Tap(75, 25);

        Assert.Equal([false, true, false], toggles.Select(static t => t.IsOn));
        // The toggle that gives way reports before the one that was tapped.
        Assert.Equal(["t0=True", "t0=False", "t1=True"], journal);
        Assert.Same(toggles[1], group.GetFirstActiveToggle());
    }

    [Fact]
    public void AGroupThatAllowsSwitchingOffLetsTheLastToggleGoOff()
    {
        using var scene = new EventScene();
        ToggleGroup group = scene.Add<ToggleGroup>("group", new Rect(0, 0, 100, 50));
        // This has to be set before the first Step, or the group would switch a toggle on and the
        // first check would fail.
        group.AllowSwitchOff = true;
        Toggle a = scene.AddWithImage<Toggle>("a", new Rect(0, 0, 50, 50), group.Transform);
        Toggle b = scene.AddWithImage<Toggle>("b", new Rect(50, 0, 50, 50), group.Transform);
        a.Group = group;
        b.Group = group;
        scene.Step();
        Assert.False(group.AnyTogglesOn());

        scene.Tap(25, 25);
        scene.Tap(75, 25);
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        // Tapping b moved the selection away from a; tapping b again now switches it off and
        // leaves the group with none on.
        scene.Tap(75, 25);

        Assert.False(group.AnyTogglesOn());
    }
}
