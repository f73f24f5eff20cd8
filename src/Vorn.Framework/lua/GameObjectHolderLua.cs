using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="GameObjectHolder"/>: its members are those of its object-holder kind.</summary>
internal static class GameObjectHolderLua
{
    internal static readonly LuaClass Class = new("VornFramework", "GameObjectHolder", typeof(GameObjectHolder));
}
