using VornEngine.SceneGraph;

namespace VornEngine.Content;

/// <summary>
/// A settings or data object stored as JSON (built-in resources, bundles). Derived types name each
/// stored member with <c>[JsonPropertyName]</c> (and <c>[JsonInclude]</c> for non-public ones);
/// members without a stored name are neither read nor accepted.
/// </summary>
public abstract class DataAsset : EngineObject
{
}
