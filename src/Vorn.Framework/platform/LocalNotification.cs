using System.Text;
using System.Text.Json;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// One reminder a script scheduled: its texts, when it is due and the data the script attached.
/// The due time is a UTC instant, so a change of the clocks to or from summer time neither moves
/// it nor misjudges whether it is still ahead.
/// </summary>
public sealed class LocalNotification
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger<LocalNotification>().WithPrefixVornTag();

    private string _stringData = "";

    public string Name { get; set; } = "";

    public string Title { get; set; } = "";

    public string Message { get; set; } = "";

    /// <summary>When the notification is due, in UTC.</summary>
    public DateTime Date { get; set; }

    public Color TitleColor { get; set; } = Color.White;

    /// <summary>
    /// The script's JSON object text. Setting a different text replaces <see cref="Data"/> with its
    /// top-level members; a text that is not a JSON object is logged and leaves what was read before the fault.
    /// </summary>
    public string StringData
    {
        get => _stringData;
        set
        {
            value ??= "";
            if (value == _stringData)
            {
                return;
            }
            _stringData = value;
            Data.Clear();
            if (value.Length > 0)
            {
                ReadData(value);
            }
        }
    }

    /// <summary>The top-level members of <see cref="StringData"/>, each value as its text.</summary>
    public Dictionary<string, string> Data { get; } = new(StringComparer.Ordinal);

    /// <summary>A copy that shares nothing with this one.</summary>
    public LocalNotification Clone()
    {
        var copy = new LocalNotification
        {
            Name = Name,
            Title = Title,
            Message = Message,
            Date = Date,
            TitleColor = TitleColor,
            _stringData = _stringData,
        };
        foreach ((string key, string value) in Data)
        {
            copy.Data[key] = value;
        }
        return copy;
    }

    private void ReadData(string text)
    {
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException($"expected a JSON object, found {reader.TokenType}");
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                if (!reader.Read())
                {
                    throw new JsonException($"the member \"{key}\" has no value");
                }
                Data[key] = ValueText(ref reader);
            }
            if (reader.TokenType != JsonTokenType.EndObject)
            {
                throw new JsonException("the object is not closed");
            }
        }
        catch (JsonException e)
        {
            s_logger.Error(["LocalNotification data is not a JSON object: ", e.Message]);
        }
    }

    // Texts stand as themselves; numbers, booleans, null, objects and arrays as their JSON spelling.
    private static string ValueText(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString()!;
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                using (JsonDocument nested = JsonDocument.ParseValue(ref reader))
                {
                    return nested.RootElement.GetRawText();
                }
            default:
                return Encoding.UTF8.GetString(reader.ValueSpan);
        }
    }
}
