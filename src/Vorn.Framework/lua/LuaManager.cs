namespace VornFramework;

/// <summary>Hosts the Lua state and the script entry module. Its behaviour arrives with the Lua host.</summary>
public sealed class LuaManager : FrameworkComponent
{
    public static LuaManager? Instance { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
