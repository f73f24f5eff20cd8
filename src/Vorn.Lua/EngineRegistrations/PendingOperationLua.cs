using VornEngine.Routines;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="PendingOperation"/>. Operations complete on the main thread, so a
/// frame routine that checks <c>isDone</c> once a frame sees the whole result at once.
/// </summary>
internal static class PendingOperationLua
{
    public static LuaClass Class { get; } = new("VornEngine", "PendingOperation", typeof(PendingOperation))
    {
        Properties =
        {
            ["isDone"] = LuaBind.Getter((PendingOperation o) => o.IsDone),
            ["progress"] = LuaBind.Getter((PendingOperation o) => o.Progress),
        },
    };
}
