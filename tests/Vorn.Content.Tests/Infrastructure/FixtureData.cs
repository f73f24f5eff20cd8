using System.Text.Json.Serialization;
using VornEngine.Content;

namespace VornContent.Tests.Infrastructure;

/// <summary>A data asset class of fixture games.</summary>
public sealed class FixtureData : DataAsset
{
    [JsonPropertyName("count")]
    public int Count { get; set; }
}
