namespace VornFramework;

/// <summary>Hosts the Lua state and the script entry module. Its behaviour arrives with the Lua host.</summary>
public sealed class LuaManager : FrameworkComponent<LuaManager>
{
}
