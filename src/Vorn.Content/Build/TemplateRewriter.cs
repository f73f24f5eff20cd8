using System.Text.Json;
using System.Text.Json.Nodes;

namespace VornContent.Build;

/// <summary>
/// Turns a template as game authors write it into the form the engine reads. Authors name an
/// asset by its path, <c>{"asset": "Atlas/Common"}</c>; the engine needs to know which loaded bundle
/// holds it, so each reference becomes <c>{"asset": {"bundle", "name", "type"}}</c>, and the
/// template's bundle is recorded as depending on that bundle so the asset manager loads it first.
/// </summary>
internal static class TemplateRewriter
{
    /// <param name="find">The asset at an asset path, or null when the game has none there.</param>
    /// <param name="dependencies">Receives the bundles, other than the template's own, that the template refers to.</param>
    public static byte[] Rewrite(SourceAsset template, Func<string, SourceAsset?> find, ISet<string> dependencies)
    {
        JsonNode root = JsonInput.ParseNode(File.ReadAllBytes(template.SourcePath), template.SourcePath);
        var context = new Context(template, find, dependencies);
        RewriteObject(root, context, "the root object");
        return JsonOutput.ToBytes(root);
    }

    private sealed record Context(SourceAsset Template, Func<string, SourceAsset?> Find, ISet<string> Dependencies);

    private static void RewriteObject(JsonNode? node, Context context, string where)
    {
        if (node is not JsonObject obj)
        {
            throw new ContentInputException($"{context.Template.SourcePath}: {where} is not an object");
        }
        string name = obj["name"] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : "";
        if (name.Length == 0)
        {
            throw new ContentInputException($"{context.Template.SourcePath}: {where} needs a non-empty \"name\"");
        }
        foreach (JsonNode? component in List(obj, "components", context, name))
        {
            if (component is not JsonObject c || c["type"] is not JsonValue type || type.GetValueKind() != JsonValueKind.String)
            {
                throw new ContentInputException($"{context.Template.SourcePath}: a component of \"{name}\" needs a \"type\" naming its class");
            }
            if (c["fields"] is JsonNode fields)
            {
                RewriteValue(fields, context, name);
            }
        }
        foreach (JsonNode? child in List(obj, "children", context, name))
        {
            RewriteObject(child, context, $"a child of \"{name}\"");
        }
    }

    private static JsonArray List(JsonObject obj, string member, Context context, string name) => obj[member] switch
    {
        null => [],
        JsonArray array => array,
        _ => throw new ContentInputException($"{context.Template.SourcePath}: \"{member}\" of \"{name}\" must be a list"),
    };

    // Field values nest (lists of assets, values of structures), so references are looked for at any depth.
    private static void RewriteValue(JsonNode? node, Context context, string objectName)
    {
        switch (node)
        {
            case JsonObject obj when obj.ContainsKey("asset"):
                obj["asset"] = Resolve(obj["asset"], context, objectName);
                break;
            case JsonObject obj:
                foreach (JsonNode? member in obj.Select(m => m.Value).ToList())
                {
                    RewriteValue(member, context, objectName);
                }
                break;
            case JsonArray array:
                foreach (JsonNode? item in array)
                {
                    RewriteValue(item, context, objectName);
                }
                break;
        }
    }

    private static JsonObject Resolve(JsonNode? reference, Context context, string objectName)
    {
        string path = context.Template.SourcePath;
        if (reference is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
        {
            throw new ContentInputException($"{path}: an asset reference of \"{objectName}\" must be written as {{\"asset\": \"<asset path>\"}}, such as {{\"asset\": \"Atlas/Common\"}}");
        }
        string assetPath = value.GetValue<string>();
        SourceAsset target = context.Find(assetPath)
            ?? throw new ContentInputException($"{path}: \"{objectName}\" refers to the asset \"{assetPath}\", which the game does not have");
        if (target.Bundle != context.Template.Bundle)
        {
            context.Dependencies.Add(target.Bundle);
        }
        return new JsonObject { ["bundle"] = target.Bundle, ["name"] = target.Name, ["type"] = target.Type };
    }
}
