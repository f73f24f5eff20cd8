using System.Text.Json;
using System.Text.Json.Nodes;

namespace VornContent.Build;

/// <summary>
/// Reads the description beside an atlas image, <c>&lt;name&gt;.atlas.json</c>:
/// <c>{"sprites": [{"name", "rect": [x, y, w, h], "pivot": [x, y], "border": [l, b, r, t]}]}</c>,
/// in pixels with y counted from the image's bottom row, as the engine cuts sprites; pivot
/// (normalized) and border optional. The result is the atlas asset's metadata, every sprite with all four
/// members so that the engine never needs defaults of its own. Whether each sprite fits its image
/// is the engine's own check, made when the atlas is packed.
/// </summary>
internal static class AtlasDescription
{
    private static readonly string[] s_spriteMembers = ["name", "rect", "pivot", "border"];

    public static JsonObject ToMeta(string path)
    {
        JsonNode root = JsonInput.ParseNode(File.ReadAllBytes(path), path);
        if (root is not JsonObject obj || obj["sprites"] is not JsonArray sprites || sprites.Count == 0)
        {
            throw new ContentInputException($"{path}: must be an object with a non-empty list \"sprites\"");
        }
        if (obj.Count != 1)
        {
            throw new ContentInputException($"{path}: holds members besides \"sprites\": {string.Join(", ", obj.Select(m => m.Key).Where(k => k != "sprites"))}");
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        var result = new JsonArray();
        for (int i = 0; i < sprites.Count; i++)
        {
            string where = $"{path}: sprite {i + 1}";
            if (sprites[i] is not JsonObject sprite)
            {
                throw new ContentInputException($"{where} is not an object");
            }
            if (sprite.Select(m => m.Key).FirstOrDefault(k => !s_spriteMembers.Contains(k, StringComparer.Ordinal)) is { } unknown)
            {
                throw new ContentInputException($"{where} has the unknown member \"{unknown}\"; known members: {string.Join(", ", s_spriteMembers)}");
            }
            if (sprite["name"] is not JsonValue nameValue || nameValue.GetValueKind() != JsonValueKind.String || string.IsNullOrEmpty(nameValue.GetValue<string>()))
            {
                throw new ContentInputException($"{where} needs a non-empty \"name\"");
            }
            string name = nameValue.GetValue<string>();
            where = $"{path}: sprite \"{name}\"";
            if (!names.Add(name))
            {
                throw new ContentInputException($"{where} is listed twice");
            }
            double[] rect = Numbers(sprite["rect"], 4, where, "rect")
                ?? throw new ContentInputException($"{where} needs \"rect\": [x, y, width, height]");
            double[] border = Numbers(sprite["border"], 4, where, "border") ?? [0, 0, 0, 0];
            double[] pivot = Numbers(sprite["pivot"], 2, where, "pivot") ?? [0.5, 0.5];
            result.Add(new JsonObject
            {
                ["name"] = name,
                ["rect"] = Array(rect),
                ["pivot"] = Array(pivot),
                ["border"] = Array(border),
            });
        }
        return new JsonObject { ["sprites"] = result };
    }

    private static double[]? Numbers(JsonNode? node, int count, string where, string member)
    {
        if (node is null)
        {
            return null;
        }
        if (node is not JsonArray array || array.Count != count || array.Any(v => v is not JsonValue value || value.GetValueKind() != JsonValueKind.Number))
        {
            throw new ContentInputException($"{where}: \"{member}\" must be a list of {count} numbers");
        }
        return [.. array.Select(v => v!.GetValue<double>())];
    }

    private static JsonArray Array(double[] values) => new([.. values.Select(v => (JsonNode)JsonValue.Create(v))]);
}
