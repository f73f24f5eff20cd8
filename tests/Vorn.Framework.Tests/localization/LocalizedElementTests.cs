/*
 * Checks that localized components call the global Lua functions OnLocalizeText and
 * OnSetLocalizationProperty when their object is created, and which values they hand over. A test
 * defines its Lua function first, then builds a template from JSON and clones it under the scene
 * root, which is what sets off the call. The Lua side reports through record, and the test
 * compares the recorded text or the Text component. Scene, Lua state and recorder belong to one
 * test instance and go away on dispose.
 */
using System.Text;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

/// <summary>Localized texts and values handed to the scripts when their objects are created.</summary>
public sealed class LocalizedElementTests : IDisposable
{
    private readonly InputScene _scene = new();

    public LocalizedElementTests() => _scene.DefineRecorder();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void ALocalizedTextAsksTheScriptsForTheTextOfItsKey()
    {
        _scene.Run("""
            function OnLocalizeText(text, key)
                record(key)
                text.text = "Willkommen"
            end
            """);

        GameObject shown = Create("""{ "type": "VornFramework.LocalizeText", "fields": { "_key": "login.title" } }""");

        Assert.Equal("login.title", _scene.Recorded);
        Assert.Equal("Willkommen", shown.FindComponent<Text>()!.Value);
    }

    [Fact]
    public void ATemplateIsNotLocalizedUntilItIsCreatedAndWithoutTheScriptFunctionNothingHappens()
    {
        GameObject template = Template("""{ "type": "VornFramework.LocalizeText", "fields": { "_key": "a" } }""");
        _scene.Run("function OnLocalizeText(text, key) record(key) end");
        Assert.Equal("", _scene.Recorded);

        // With the function removed the Lua manager is still there, so the clone has to cope with
        // a missing global: the text stays and no script error is raised.
        _scene.Run("OnLocalizeText = nil");
        GameObject shown = EngineObject.Clone(template, _scene.Root);

        Assert.Equal("template text", shown.FindComponent<Text>()!.Value);
        Assert.Empty(_scene.Errors);
    }

    /// <summary>
    /// FloatProperty lists German, French and Italian but just the values 2 and -1. German gives 2;
    /// French holds the empty value -1; Italian, at index 2, lies beyond the values; Turkish is not
    /// listed; "german" fails because names match by case. The last four give the fallback of 1.
    /// </summary>
    [Theory]
    [InlineData("German", 2f)]
    [InlineData("French", 1f)]
    [InlineData("Italian", 1f)]
    [InlineData("Turkish", 1f)]
    [InlineData("german", 1f)]
    public void APropertyGivesItsLanguagesValueUnlessThatIsMissingEmptyOrBeyondTheValues(string language, float expected)
    {
        GameObject shown = Create(FloatProperty("None"));

        Assert.Equal(expected, shown.FindComponent<LocalizationFloat>()!.GetLanguageValue(language, 1f));
    }

    [Fact]
    public void APropertyHandsTheScriptsItsTypeAndTheCurrentLanguagesValue()
    {
        // The language is chosen before the clone, since the value handed to the script is looked
        // up when the object is created.
        LocalizationSettings.CurrentLanguage = "German";
        _scene.Run("""
            function OnSetLocalizationProperty(property, kind, value)
                record(kind, value, property.type, property:GetValue(), property:GetLanguageValue("Turkish", 7))
            end
            """);

        Create(FloatProperty("TitleSize"));

        // The final 7 is the fallback the script itself passed for Turkish; the origin value 1 is
        // not used when a caller brings its own.
        Assert.Equal("TitleSize 2 TitleSize 2 7", _scene.Recorded);
    }

    [Fact]
    public void AVectorPropertyFallsBackToItsOriginValue()
    {
        LocalizationSettings.CurrentLanguage = "Turkish";
        _scene.Run("""
            function OnSetLocalizationProperty(property, kind, value)
                record(kind, value.x, value.y, value.z)
            end
            """);

        Create("""
            { "type": "VornFramework.LocalizationVector3", "fields": {
              "_originValue": [1, 2, 3], "_emptyValue": [0, 0, 0], "_type": "Offset",
              "_languages": ["German", "Turkish"], "_values": [[4, 5, 6], [0, 0, 0]] } }
            """);

        // Turkish is listed, but its value equals the empty vector, so the script gets the origin
        // value 1 2 3 instead of zeros.
        Assert.Equal("Offset 1 2 3", _scene.Recorded);
    }

    [Theory]
    [InlineData("")]
    [InlineData("None")]
    public void APropertyWithoutATypeDoesNothingOnItsOwn(string kind)
    {
        _scene.Run("function OnSetLocalizationProperty(property, kind, value) record(kind) end");

        Create(FloatProperty(kind));

        Assert.Equal("", _scene.Recorded);
    }

    [Fact]
    public void AnElementCreatedBeforeTheScriptsHaveALuaManagerGetsNoCall()
    {
        // Destroying the manager leaves the component nobody to call; creation must still succeed
        // and keep the text.
        EngineObject.DestroyNow(_scene.Lua);

        GameObject shown = Create("""{ "type": "VornFramework.LocalizeText", "fields": { "_key": "a" } }""");

        Assert.Equal("template text", shown.FindComponent<Text>()!.Value);
    }

    [Fact]
    public void ScriptsReachTheFontManagerAndLearnWhenNoFontSetLoads()
    {
        _scene.Framework.AddComponent<FontManager>();

        _scene.Run("""
            local fonts = VornFramework.FontManager.Instance
            fonts:SetFont(nil, "Title")
            fonts:LoadFonts("Fonts/Sets/German", function(ok) record(ok) end)
            """);

        // The callback gets false when the set cannot be loaded. The SetFont call with a nil text
        // before it must not raise an error, or the script would stop before record.
        Assert.Equal("false", _scene.Recorded);
        Assert.Contains(_scene.Harness.Log, l => l.EndsWith("No font set at Fonts/Sets/German; texts keep their own fonts"));
    }

    /// <summary>
    /// Two values for three languages, one of them equal to the empty value, so one fixture covers
    /// a hit, an empty entry and an index past the end.
    /// </summary>
    private static string FloatProperty(string kind) => $$"""
        { "type": "VornFramework.LocalizationFloat", "fields": {
          "_originValue": 1, "_emptyValue": -1, "_type": "{{kind}}",
          "_languages": ["German", "French", "Italian"], "_values": [2, -1] } }
        """;

    /// <summary>
    /// The script function must be defined before this call, because cloning is the step that
    /// triggers it.
    /// </summary>
    private GameObject Create(string component) => EngineObject.Clone(Template(component), _scene.Root);

    private static GameObject Template(string component) => TemplateReader.Read("Localized", Encoding.UTF8.GetBytes($$"""
        { "name": "Localized", "components": [
          { "type": "VornEngine.SceneGraph.RectTransform" },
          { "type": "VornEngine.UI.Text", "fields": { "_text": "template text" } },
          {{component}} ] }
        """));
}
