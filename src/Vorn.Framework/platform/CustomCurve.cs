using VornEngine.SceneGraph;
using VornEngine.Values;

namespace Game;

/// <summary>A curve authored on an object for the game's scripts to shape a motion with; each copy of the object has its own.</summary>
public sealed class CustomCurve : Component
{
    /// <summary>The authored curve; scripts read it, reshape it or hand it a new one.</summary>
    public Curve curve = new();
}
