/*
 * Gives scripts the game clock as a table of static properties, with no instance to create. Each
 * read runs its getter again, so scripts see the current value and not one captured at
 * registration.
 */
using VornEngine.App;

namespace VornEngine.Lua;

/// <summary>The script face of the game clock, <see cref="GameTime"/>.</summary>
internal static class GameTimeLua
{
    /// <summary>
    /// Only timeScale and physicsStepLength have setters; they hand the number on as it is, so any
    /// limit comes from GameTime.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "GameTime", typeof(GameTime))
    {
        StaticOnly = true,
        StaticProperties =
        {
            ["time"] = LuaBind.StaticGetter(() => GameTime.Time),
            ["deltaTime"] = LuaBind.StaticGetter(() => GameTime.DeltaTime),
            ["unscaledTime"] = LuaBind.StaticGetter(() => GameTime.UnscaledTime),
            ["unscaledDeltaTime"] = LuaBind.StaticGetter(() => GameTime.UnscaledDeltaTime),
            ["frameCount"] = LuaBind.StaticGetter(() => GameTime.FrameCount),
            ["realTimeSinceStartup"] = LuaBind.StaticGetter(() => GameTime.RealTimeSinceStartup),
            ["timeScale"] = LuaBind.StaticProperty(() => GameTime.TimeScale, value => GameTime.TimeScale = value),
            ["physicsStepLength"] = LuaBind.StaticProperty(() => GameTime.PhysicsStepLength, value => GameTime.PhysicsStepLength = value),
        },
    };
}
