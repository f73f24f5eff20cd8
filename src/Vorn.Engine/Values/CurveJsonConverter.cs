/*
 * Carries a curve to and from JSON through System.Text.Json, which finds the converter by the
 * attribute on the curve class. Reading walks the tokens forward once: each helper starts on the
 * first token of its value and leaves the reader on the last, so the calling loop's next Read
 * lands on the following member or element. Keys go in through the curve's own AddKey, so its
 * ordering and replacement rules hold for loaded data too. Writing emits the four-number key form
 * and wrap mode names, both of which the reading side accepts.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace VornEngine.Values;

/// <summary>
/// Reads and writes a <see cref="Curve"/> as an object with its keys, each an array of two numbers
/// (time, value: flat tangents) or four (time, value, in and out tangent), and its two wrap modes by
/// name or number. Anything else is a <see cref="JsonException"/> naming what was wrong.
/// </summary>
public sealed class CurveJsonConverter : JsonConverter<Curve>
{
    public override Curve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("a curve is an object with \"keys\", \"preWrapMode\" and \"postWrapMode\"");
        }
        // Members may come in any order or be missing: without "keys" the curve stays empty, and a
        // missing wrap mode keeps the enum's zero value.
        var curve = new Curve();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString() ?? "";
            // Steps from the member's name to its value, where the helpers expect the reader to
            // stand.
            reader.Read();
            switch (name)
            {
                case "keys":
                    ReadKeys(ref reader, curve);
                    break;
                case "preWrapMode":
                    curve.PreWrapMode = ReadWrapMode(ref reader);
                    break;
                case "postWrapMode":
                    curve.PostWrapMode = ReadWrapMode(ref reader);
                    break;
                default:
                    throw new JsonException($"a curve has no member \"{name}\"; expected keys, preWrapMode or postWrapMode");
            }
        }
        return curve;
    }

    public override void Write(Utf8JsonWriter writer, Curve value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("keys");
        foreach (Keyframe key in value.Keys)
        {
            // A key read from two numbers is written back with four, its tangents spelled out.
            writer.WriteStartArray();
            writer.WriteNumberValue(key.Time);
            writer.WriteNumberValue(key.Value);
            WriteTangent(writer, key.InTangent);
            WriteTangent(writer, key.OutTangent);
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
        writer.WriteString("preWrapMode", value.PreWrapMode.ToString());
        writer.WriteString("postWrapMode", value.PostWrapMode.ToString());
        writer.WriteEndObject();
    }

    // JSON has no infinity: a held (stepped) tangent is written as the text "Infinity", and read back.
    private static void WriteTangent(Utf8JsonWriter writer, float tangent)
    {
        if (float.IsFinite(tangent))
        {
            writer.WriteNumberValue(tangent);
        }
        else
        {
            writer.WriteStringValue(tangent > 0 ? "Infinity" : "-Infinity");
        }
    }

    private static void ReadKeys(ref Utf8JsonReader reader, Curve curve)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("a curve's keys are an array of [time, value] or [time, value, inTangent, outTangent]");
        }
        // One buffer serves every key, allocated outside the loop so the stack does not grow with
        // the key count. Slots 2 and 3 may still hold an earlier key's tangents, so they are used
        // only when count is 4.
        Span<float> numbers = stackalloc float[4];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("a curve key is [time, value] or [time, value, inTangent, outTangent]");
            }
            int count = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Checked before storing, since a fifth number would index past the buffer.
                if (count == 4)
                {
                    throw new JsonException("a curve key has at most four numbers");
                }
                // Positions 0 and 1 are time and value; only the tangents at 2 and 3 may be
                // infinite, which the curve evaluates as a held value.
                numbers[count] = ReadNumber(ref reader, allowInfinity: count >= 2);
                count++;
            }
            if (count != 2 && count != 4)
            {
                throw new JsonException("a curve key is [time, value] or [time, value, inTangent, outTangent]");
            }
            // The text form of infinity is already refused here, but an oversized literal such as
            // 1e999 can parse to infinity.
            if (!float.IsFinite(numbers[0]) || !float.IsFinite(numbers[1]))
            {
                throw new JsonException("a curve key's time and value must be finite numbers");
            }
            // File order does not matter: [1,5], [0,2], [1,7] gives the keys (0,2) and (1,7), the
            // later duplicate winning.
            curve.AddKey(count == 2 ? new Keyframe(numbers[0], numbers[1]) : new Keyframe(numbers[0], numbers[1], numbers[2], numbers[3]));
        }
    }

    private static float ReadNumber(ref Utf8JsonReader reader, bool allowInfinity)
    {
        // The token type is tested first because TryGetSingle throws on a token that is not a
        // number.
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float number))
        {
            return number;
        }
        if (allowInfinity && reader.TokenType == JsonTokenType.String)
        {
            switch (reader.GetString())
            {
                case "Infinity":
                    return float.PositiveInfinity;
                case "-Infinity":
                    return float.NegativeInfinity;
            }
        }
        throw new JsonException("a curve key holds numbers (a tangent may be \"Infinity\" or \"-Infinity\")");
    }

    private static CurveWrapMode ReadWrapMode(ref Utf8JsonReader reader)
    {
        // Names must match in case. TryParse also accepts numeric text, even for undefined values
        // such as "7", so IsDefined has to confirm the result.
        if (reader.TokenType == JsonTokenType.String && Enum.TryParse(reader.GetString(), ignoreCase: false, out CurveWrapMode named)
            && Enum.IsDefined(named))
        {
            return named;
        }
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int code) && Enum.IsDefined((CurveWrapMode)code))
        {
            return (CurveWrapMode)code;
        }
        throw new JsonException("a curve's wrap mode is Clamp, Loop or PingPong (or 0, 1, 2)");
    }
}
