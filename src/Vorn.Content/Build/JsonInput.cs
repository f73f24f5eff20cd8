using System.Text.Json;
using System.Text.Json.Nodes;

namespace VornContent.Build;

/// <summary>
/// Reads the JSON files game authors write. Comments and trailing commas are accepted, as the
/// engine's own template reader accepts them; anything else that is not JSON names the file and
/// the place.
/// </summary>
internal static class JsonInput
{
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonDocument ParseDocument(byte[] bytes, string path)
    {
        try
        {
            return JsonDocument.Parse(bytes, s_options);
        }
        catch (JsonException e)
        {
            throw NotJson(path, e);
        }
    }

    public static JsonNode ParseNode(byte[] bytes, string path)
    {
        try
        {
            return JsonNode.Parse(bytes, documentOptions: s_options)
                ?? throw new ContentInputException($"{path}: holds null instead of a JSON value");
        }
        catch (JsonException e)
        {
            throw NotJson(path, e);
        }
    }

    private static ContentInputException NotJson(string path, JsonException e)
    {
        // System.Text.Json counts lines and positions from zero; editors count from one.
        string where = e.LineNumber is long line ? $" (line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1})" : "";
        string message = e.Message;
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0)
        {
            message = message[..cut];
        }
        return new ContentInputException($"{path}: not valid JSON{where}: {message}", e);
    }
}
