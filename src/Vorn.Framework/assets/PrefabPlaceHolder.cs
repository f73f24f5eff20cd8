using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>Marks the place where an object made from <see cref="Prefab"/> belongs; the script that fills the place reads both fields.</summary>
public sealed class PrefabPlaceHolder : Component
{
    /// <summary>The template meant for this place.</summary>
    public EngineObject? Prefab;

    /// <summary>A free text the filling script uses to tell places apart.</summary>
    public string Tag = "";
}
