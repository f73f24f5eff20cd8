using System.Text.Json.Serialization;

namespace VornEngine.Content;

/// <summary>
/// The readers of a bundle's description and of the bundle manifest, made when the engine is
/// compiled: the first bundle a run opens then reads at once instead of building its reader by
/// reflection, which costs more than reading every bundle of a launch.
/// </summary>
[JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(BundleDescription))]
[JsonSerializable(typeof(BundleManifestData))]
internal sealed partial class ContentJson : JsonSerializerContext;
