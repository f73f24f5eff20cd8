namespace VornEngine.Lua;

/// <summary>
/// Registers an engine enumeration as a plain table of its members' numbers, which is how
/// enumerations cross the boundary (<c>image.type = VornEngine.ImageType.Filled</c>).
/// </summary>
internal static class LuaEnumClass
{
    /// <summary>The table <paramref name="name"/> in "VornEngine" holding every member of <typeparamref name="T"/>.</summary>
    internal static LuaClass Of<T>(string name) where T : struct, Enum
    {
        var luaClass = new LuaClass("VornEngine", name, typeof(T)) { StaticOnly = true };
        foreach (T value in Enum.GetValues<T>())
        {
            luaClass.Constants[value.ToString()] = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
        }
        return luaClass;
    }
}
