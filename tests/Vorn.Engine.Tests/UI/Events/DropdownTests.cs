/*
 * Tests Dropdown by tapping at fixed places on a 200 by 100 screen, where one unit is one pixel.
 * Make builds the common control, and the list passed to it collects each value told to listeners,
 * so a test can tell a notified change from a silent one. Row positions follow from the item
 * height of 10 and the side on which the list opens.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornEngine.Tests.UI.Events;

public class DropdownTests
{
    private static Dropdown Make(EventScene scene, List<int> told)
    {
        Dropdown dropdown = scene.AddWithImage<Dropdown>("dropdown", new Rect(50, 60, 100, 20));
        Text caption = scene.Add<Text>("caption", new Rect(0, 0, 100, 20), dropdown.Transform);
        caption.Font = UiScene.DemoFont;
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 10;
        dropdown.AddOptions(["Red", "Green", "Blue"]);
        // Registered after the options are added, so the list holds only what the test itself
        // causes.
        dropdown.OnValueChanged.AddListener(told.Add);
        return dropdown;
    }

    [Fact]
    public void AClickOpensAListOfRowsBelowAndARowClickChoosesIt()
    {
        using var scene = new EventScene();
        var told = new List<int>();
        Dropdown dropdown = Make(scene, told);
        scene.Step();
        Assert.Equal("Red", dropdown.CaptionText!.Value);

        scene.Tap(100, 70);
        Assert.True(dropdown.IsExpanded);
        // Rows of 10 units hang from the dropdown's lower edge at 60: "Green" covers 40 to 50.
        Assert.Equal("Item 1: Green", scene.Events.RaycastTop(new(100, 45))?.Name);
        scene.Tap(100, 45);
        scene.Step();

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("Green", dropdown.CaptionText.Value);
        Assert.Equal([1], told);
        Assert.Null(scene.Root.Find("Dropdown List"));
    }

    [Fact]
    public void AClickOutsideTheOpenListClosesItWithoutAChange()
    {
        using var scene = new EventScene();
        var told = new List<int>();
        Dropdown dropdown = Make(scene, told);
        // The button lies left of the open list, and the tap on it only closes the list: its click
        // count must stay 0.
        Button behind = scene.AddWithImage<Button>("behind", new Rect(0, 0, 40, 40));
        int clicks = 0;
        behind.OnClick.AddListener(() => clicks++);
        scene.Step();

        scene.Tap(100, 70);
        scene.Tap(20, 20);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);
        Assert.Empty(told);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ALongListOpensWhereThereIsMoreRoomAndScrolls()
    {
        using var scene = new EventScene();
        var told = new List<int>();
        Dropdown dropdown = Make(scene, told);
        ((RectTransform)dropdown.Transform).AnchoredPosition = new Vector2(50, 10);
        // Range(3, 9) yields 3 to 11, which with the three colours makes twelve options.
        dropdown.AddOptions(Enumerable.Range(3, 9).Select(static i => $"Option {i}"));
        scene.Step();

        scene.Tap(100, 20);
        // Twelve rows of 10 do not fit the 10 units below nor the 70 above: the list takes the 70 above and scrolls.
        Assert.Equal("Item 6: Option 6", scene.Events.RaycastTop(new Vector2(100, 35))?.Name);
        // Dragged 30 units up and held until it rests, so it does not coast on.
        scene.Down(100, 40);
        // The first 10 units only start the drag and the next 30 scroll. Above the dropdown the
        // list spans 30 to 100, so y = 35 first shows row 6 and, three rows on, row 9.
        scene.Move(100, 50);
        scene.Move(100, 80);
        scene.Step(30);
        scene.Up(100, 80);
        Assert.True(dropdown.IsExpanded);
        // A drag that starts on a row must not choose it.
        Assert.Empty(told);
        scene.Tap(100, 35);

        Assert.Equal(9, dropdown.Value);
        Assert.Equal([9], told);
    }

    [Fact]
    public void ValuesFromCodeAreClampedToTheOptions()
    {
        using var scene = new EventScene();
        var told = new List<int>();
        Dropdown dropdown = Make(scene, told);
        scene.Step();

        // 7 is clamped to the last index, 2, and told. Setting 0 silently and clearing the options
        // tell nothing, so 2 stays the only entry.
        dropdown.Value = 7;
        dropdown.SetValueWithoutNotify(0);
        dropdown.ClearOptions();

        Assert.Equal([2], told);
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("", dropdown.CaptionText!.Value);
    }
}
