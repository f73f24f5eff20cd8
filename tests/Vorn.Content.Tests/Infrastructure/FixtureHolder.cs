using VornEngine.SceneGraph;

namespace VornContent.Tests.Infrastructure;

/// <summary>A component of fixture templates, with fields for asset and object references.</summary>
public sealed class FixtureHolder : Component
{
    public FixtureData? Data;
    public GameObject? Target;
    public EngineObject? Picture;
    public List<EngineObject> Pictures = [];
}
