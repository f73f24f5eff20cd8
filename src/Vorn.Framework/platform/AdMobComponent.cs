using VornFramework;

namespace Game;

/// <summary>A game-specific service slot; empty, and not added by the launcher.</summary>
public sealed class AdMobComponent : FrameworkComponent
{
}
