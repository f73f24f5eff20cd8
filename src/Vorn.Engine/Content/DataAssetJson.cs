using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace VornEngine.Content;

/// <summary>
/// How data assets and settings objects are stored: exactly the members named with
/// <c>[JsonPropertyName]</c>; everything else (the engine object's name and id, computed
/// properties) is neither read nor accepted.
/// </summary>
public static class DataAssetJson
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { StoredMembersOnly } },
    };

    private static void StoredMembersOnly(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || !typeof(DataAsset).IsAssignableFrom(typeInfo.Type))
        {
            return;
        }
        for (int i = typeInfo.Properties.Count - 1; i >= 0; i--)
        {
            if (typeInfo.Properties[i].AttributeProvider?.IsDefined(typeof(JsonPropertyNameAttribute), inherit: true) != true)
            {
                typeInfo.Properties.RemoveAt(i);
            }
        }
    }
}
