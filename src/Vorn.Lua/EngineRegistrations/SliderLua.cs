/*
 * Exposes a slider's value, range, look and change event to Lua. Setters that can change the value
 * are wrapped in CallsScripts, since the change may run script listeners before the assignment
 * returns; DirectionClass supplies the numbers for direction.
 */
using VornEngine.UI.Controls;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Slider"/>; <c>onValueChanged</c> listeners receive the new value.</summary>
internal static class SliderLua
{
    /// <summary>
    /// The limits and wholeNumbers are wrapped like value itself, because a narrower range or
    /// rounding can move the value too: with a value of 8, lowering maxValue to 5 leaves 8 out of
    /// range. SetValueWithoutNotify is left unwrapped, as it is the way to set a value without
    /// telling listeners.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "Slider", typeof(Slider))
    {
        Methods =
        {
            ["SetValueWithoutNotify"] = LuaBind.Method((Slider s, float value) => s.SetValueWithoutNotify(value)),
        },
        Properties =
        {
            // Value changes tell the listeners, which may be scripts.
            ["value"] = LuaBind.CallsScripts(LuaBind.Property((Slider s) => s.Value, (s, value) => s.Value = value)),
            ["normalizedValue"] = LuaBind.CallsScripts(LuaBind.Property((Slider s) => s.NormalizedValue, (s, value) => s.NormalizedValue = value)),
            ["minValue"] = LuaBind.CallsScripts(LuaBind.Property((Slider s) => s.MinValue, (s, value) => s.MinValue = value)),
            ["maxValue"] = LuaBind.CallsScripts(LuaBind.Property((Slider s) => s.MaxValue, (s, value) => s.MaxValue = value)),
            ["wholeNumbers"] = LuaBind.CallsScripts(LuaBind.Property((Slider s) => s.WholeNumbers, (s, value) => s.WholeNumbers = value)),
            ["direction"] = LuaBind.Property((Slider s) => s.Direction, (s, value) => s.Direction = value),
            ["fillRect"] = LuaBind.Property((Slider s) => s.FillRect, (s, value) => s.FillRect = value),
            ["handleRect"] = LuaBind.Property((Slider s) => s.HandleRect, (s, value) => s.HandleRect = value),
            ["onValueChanged"] = LuaBind.Getter((Slider s) => s.OnValueChanged),
        },
    };

    /// <summary><see cref="Slider.SliderDirection"/> as numbers.</summary>
    public static LuaClass DirectionClass { get; } = LuaEnumClass.Of<Slider.SliderDirection>("SliderDirection");
}
