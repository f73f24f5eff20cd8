/*
 * Checks that a tab group keeps one selection, whether it comes from a tap or from a script, and
 * reports each change to a Lua callback. The constructor clones the template, publishes the group
 * as "group" and records what OnChanged passes on. Tests then tap at TabCentre or run Select, and
 * compare the record, selectedIndex, the buttons' Interactable flags and the two marks of Tab1.
 * The selected tab's button is not interactable, which is what makes a second tap on it do
 * nothing.
 */
using System.Numerics;
using System.Text;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.UI.Controls;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

/// <summary>
/// A group of four slots from a template: plain tabs 0 and 3, a swapping tab 1 with its two marks,
/// and an empty slot 2; clicked through the real event system and selected by scripts.
/// </summary>
public sealed class TabGroupTests : IDisposable
{
    /// <summary>
    /// The marks are stored the wrong way round for an unselected tab, Normal inactive and Selected
    /// active, so the first test passes only if the code sets them. Tabs are 260 by 100 with their
    /// lower left corners at x 0, 270 and 810, leaving a gap where slot 2 would be. TabCentre
    /// depends on these numbers.
    /// </summary>
    private const string Template = """
        { "name": "Tabs", "components": [
            { "type": "VornEngine.SceneGraph.RectTransform", "fields": { "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0] } },
            { "type": "VornFramework.TabGroup", "fields": { "_buttons": [
                { "ref": "Tab0", "component": "TabButton" }, { "ref": "Tab1", "component": "SwapTabButton" }, null, { "ref": "Tab3", "component": "TabButton" } ] } } ],
          "children": [
            { "name": "Tab0", "components": [
                { "type": "VornEngine.SceneGraph.RectTransform", "fields": { "_anchorMin": [0, 0], "_anchorMax": [0, 0], "_pivot": [0, 0], "_sizeDelta": [260, 100], "_anchoredPosition": [0, 1800] } },
                { "type": "VornEngine.UI.Image" }, { "type": "VornEngine.UI.Controls.Button" },
                { "type": "VornFramework.TabButton", "fields": { "_button": { "ref": "Tab0" } } } ] },
            { "name": "Tab1", "components": [
                { "type": "VornEngine.SceneGraph.RectTransform", "fields": { "_anchorMin": [0, 0], "_anchorMax": [0, 0], "_pivot": [0, 0], "_sizeDelta": [260, 100], "_anchoredPosition": [270, 1800] } },
                { "type": "VornEngine.UI.Image" }, { "type": "VornEngine.UI.Controls.Button" },
                { "type": "VornFramework.SwapTabButton", "fields": { "_button": { "ref": "Tab1" }, "_normalTarget": { "ref": "Tab1/Normal" }, "_selectedTarget": { "ref": "Tab1/Selected" } } } ],
              "children": [
                { "name": "Normal", "active": false, "components": [ { "type": "VornEngine.SceneGraph.RectTransform" } ] },
                { "name": "Selected", "components": [ { "type": "VornEngine.SceneGraph.RectTransform" } ] } ] },
            { "name": "Tab3", "components": [
                { "type": "VornEngine.SceneGraph.RectTransform", "fields": { "_anchorMin": [0, 0], "_anchorMax": [0, 0], "_pivot": [0, 0], "_sizeDelta": [260, 100], "_anchoredPosition": [810, 1800] } },
                { "type": "VornEngine.UI.Image" }, { "type": "VornEngine.UI.Controls.Button" },
                { "type": "VornFramework.TabButton", "fields": { "_button": { "ref": "Tab3" } } } ] } ] }
        """;

    private readonly InputScene _scene = new();
    private readonly TabGroup _group;
    private readonly GameObject _tabs;

    public TabGroupTests()
    {
        _scene.DefineRecorder();
        _tabs = EngineObject.Clone(TemplateReader.Read("Tabs", Encoding.UTF8.GetBytes(Template)), _scene.Root);
        _group = _tabs.FindComponent<TabGroup>()!;
        _scene.Global("group", _group);
        // The function records all its arguments, so the record tells a tap ("changed 1 true")
        // from a script's Select ("changed 0"). It must come after the global "group" is set.
        _scene.Run("group:OnChanged(function(...) record('changed', ...) end)");
        _scene.Step();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Slots are 270 apart and 260 wide, so slot 1 has its centre at 270 + 130 = 400; the height is
    /// 1800 + 50.
    /// </summary>
    private static Vector2 TabCentre(int slot) => new(slot * 270 + 130, 1850);

    /// <summary>
    /// Takes a tab's name, not its slot number. Slot 2 has no object, so there is no name to pass
    /// for it.
    /// </summary>
    private Button ButtonOf(string tab) => _tabs.Transform.Find(tab)!.GameObject.FindComponent<Button>()!;

    /// <summary>
    /// Reads the object's own active flag, so an inactive parent would not change the answer.
    /// </summary>
    private bool Shown(string path) => _tabs.Transform.Find(path)!.GameObject.ActiveSelf;

    [Fact]
    public void ATabStartsUnselectedAndTheSwappingTabShowsItsNormalMark()
    {
        // -1 stands for no selection; the tabs can then all be clicked.
        Assert.Equal(-1, _group.selectedIndex);
        Assert.True(Shown("Tab1/Normal"));
        Assert.False(Shown("Tab1/Selected"));
        Assert.All(new[] { "Tab0", "Tab1", "Tab3" }, t => Assert.True(ButtonOf(t).Interactable));
    }

    [Fact]
    public void ClickingTabsSelectsEachInTurnAndClickingTheSelectedOneDoesNothing()
    {
        _scene.Tap(TabCentre(1));
        Assert.Equal(1, _group.selectedIndex);
        Assert.False(ButtonOf("Tab1").Interactable);
        Assert.True(Shown("Tab1/Selected"));
        Assert.False(Shown("Tab1/Normal"));

        // Tab 1 is already selected, so this tap adds nothing to the record. The next one both
        // selects tab 3 and gives tab 1 back its normal mark and its clicks.
        _scene.Tap(TabCentre(1));
        _scene.Tap(TabCentre(3));

        Assert.Equal("changed 1 true|changed 3 true", _scene.Recorded);
        Assert.Equal(3, _group.selectedIndex);
        Assert.True(ButtonOf("Tab1").Interactable);
        Assert.False(ButtonOf("Tab3").Interactable);
        Assert.True(Shown("Tab1/Normal"));
        Assert.False(Shown("Tab1/Selected"));
    }

    [Fact]
    public void AnIndexOutsideTheSlotsSelectsNothingOnceAndAnEmptySlotIsSkipped()
    {
        _scene.Run("group:Select(0)");
        // 5 is outside the four slots and clears the selection, which is reported as -1. The
        // second call finds it already cleared, so -1 appears once in the record.
        _scene.Run("group:Select(5) group:Select(5)");
        Assert.Equal(-1, _group.selectedIndex);
        Assert.True(ButtonOf("Tab0").Interactable);

        // An empty slot can still be selected: the index becomes 2 and the change is reported, but
        // there is no tab to mark, so the buttons all stay clickable and no error is logged.
        _scene.Run("group:Select(2)");

        Assert.Equal("changed 0|changed -1|changed 2", _scene.Recorded);
        Assert.Equal(2.0, _scene.Run("return group.selectedIndex"));
        Assert.All(new[] { "Tab0", "Tab1", "Tab3" }, t => Assert.True(ButtonOf(t).Interactable));
        Assert.Empty(_scene.Errors);
    }

    /// <summary>
    /// The count includes the empty slot, hence 4. GetButton gives nil for the empty slot 2 as well
    /// as for 4 and -1, and two reads of one slot compare as equal in Lua.
    /// </summary>
    [Theory]
    [InlineData("return group.buttonCount", 4.0)]
    [InlineData("return group:GetButton(1) == group:GetButton(1) and group:GetButton(1):GetButton() ~= nil", true)]
    [InlineData("return group:GetButton(2) == nil and group:GetButton(4) == nil and group:GetButton(-1) == nil", true)]
    public void ScriptsReachTheSlotsAndTheirButtons(string code, object expected) => Assert.Equal(expected, _scene.Run(code));
}
