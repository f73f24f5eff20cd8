using System.Text.Json.Serialization;
using VornFramework;

namespace VornContent.Publish;

/// <summary>
/// What a client needs to update to a published version, as <c>latest.json</c> records it: the
/// signs to give the patch manager and the config manifest's file name to give the config loader.
/// The demo server answers its newest-version request from this record.
/// </summary>
internal sealed record PublishedVersion(
    [property: JsonPropertyName("configSign")] string ConfigSign,
    [property: JsonPropertyName("remoteConfigSign")] string RemoteConfigSign,
    [property: JsonPropertyName("configManifest")] string ConfigManifest)
{
    public byte[] ToBytes() => JsonOutput.ToBytes(this);
}
