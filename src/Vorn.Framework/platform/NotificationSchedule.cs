using System.Globalization;
using System.Text.Json;
using VornEngine.IO;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// What the desktop's notification centre was handed, kept in a file of the persistent folder so
/// that a later run still knows which notifications are on the screen (and can take them off) and
/// which one the player opened last. Written whole and atomically after every change; a file that
/// is too large or not in this form is reported and read as an empty schedule. Main thread only.
/// </summary>
public sealed class NotificationSchedule
{
    public const string FileName = "Notifications.json";

    /// <summary>The largest file read; a schedule of a few hundred reminders is far below it.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>The most entries kept; handing more replaces none and is refused.</summary>
    public const int MaxEntries = 256;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<NotificationSchedule>().WithPrefixVornTag();

    private readonly string _path;
    private readonly List<ScheduledNotification> _entries = [];
    private int _lastId;

    private NotificationSchedule(string path)
    {
        _path = path;
    }

    public IReadOnlyList<ScheduledNotification> Entries => _entries;

    /// <summary>The notification the player opened last, kept until another one is opened.</summary>
    public LocalNotification? Last { get; set; }

    /// <summary>Reads the schedule of the folder, or starts an empty one when there is none or it cannot be read.</summary>
    public static NotificationSchedule Open(string folder)
    {
        var schedule = new NotificationSchedule(Path.Combine(folder, FileName));
        schedule.Load();
        return schedule;
    }

    /// <summary>
    /// Keeps <paramref name="notification"/> (a copy of it) under its name, replacing an entry of the
    /// same name, whose shown id it takes over so the one on the screen is replaced rather than doubled.
    /// Null when the schedule is full.
    /// </summary>
    public ScheduledNotification? Put(LocalNotification notification)
    {
        int index = _entries.FindIndex(e => e.Notification.Name == notification.Name);
        uint shownId = index >= 0 ? _entries[index].ShownId : 0;
        if (index < 0 && _entries.Count >= MaxEntries)
        {
            return null;
        }
        var entry = new ScheduledNotification(NextId(), notification.Clone(), shownId);
        if (index >= 0)
        {
            _entries[index] = entry;
        }
        else
        {
            _entries.Add(entry);
        }
        return entry;
    }

    public ScheduledNotification? Find(string name) => _entries.Find(e => e.Notification.Name == name);

    public ScheduledNotification? FindShown(uint shownId) =>
        shownId == 0 ? null : _entries.Find(e => e.ShownId == shownId);

    public bool Contains(ScheduledNotification entry) => _entries.Contains(entry);

    /// <summary>Forgets every entry and answers the ids of those on the screen.</summary>
    public List<uint> Clear()
    {
        List<uint> shown = [.. _entries.Where(e => e.ShownId != 0).Select(e => e.ShownId)];
        _entries.Clear();
        return shown;
    }

    /// <summary>Writes the schedule; a failure is logged and the file keeps its last good content.</summary>
    public void Save()
    {
        try
        {
            AtomicFile.Write(_path, Write);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_logger.Error(["The notification schedule could not be written to ", _path, ": ", e.Message]);
        }
    }

    private int NextId() => _lastId = _lastId == int.MaxValue ? 1 : _lastId + 1;

    private void Write(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteNumber("lastId", _lastId);
        writer.WriteStartArray("entries");
        foreach (ScheduledNotification entry in _entries)
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", entry.Id);
            writer.WriteNumber("shownId", entry.ShownId);
            WriteNotification(writer, entry.Notification);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        if (Last is not null)
        {
            writer.WriteStartObject("last");
            WriteNotification(writer, Last);
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    private static void WriteNotification(Utf8JsonWriter writer, LocalNotification notification)
    {
        writer.WriteString("name", notification.Name);
        writer.WriteString("title", notification.Title);
        writer.WriteString("message", notification.Message);
        writer.WriteString("date", notification.Date.ToString("O", CultureInfo.InvariantCulture));
        writer.WriteStartArray("titleColor");
        Color c = notification.TitleColor;
        writer.WriteNumberValue(c.R);
        writer.WriteNumberValue(c.G);
        writer.WriteNumberValue(c.B);
        writer.WriteNumberValue(c.A);
        writer.WriteEndArray();
        writer.WriteString("stringData", notification.StringData);
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }
        try
        {
            using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                throw new FormatException($"it is {stream.Length} bytes, more than the {MaxFileBytes} a schedule may have");
            }
            byte[] bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            using JsonDocument document = JsonDocument.Parse(bytes);
            Read(document.RootElement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException
            or InvalidOperationException or KeyNotFoundException)
        {
            _entries.Clear();
            Last = null;
            _lastId = 0;
            s_logger.Error(["The notification schedule ", _path, " cannot be read and is started anew: ", e.Message]);
        }
    }

    private void Read(JsonElement root)
    {
        _lastId = root.GetProperty("lastId").GetInt32();
        foreach (JsonElement item in root.GetProperty("entries").EnumerateArray())
        {
            if (_entries.Count >= MaxEntries)
            {
                throw new FormatException($"it holds more than {MaxEntries} entries");
            }
            _entries.Add(new ScheduledNotification(item.GetProperty("id").GetInt32(), ReadNotification(item), item.GetProperty("shownId").GetUInt32()));
        }
        if (root.TryGetProperty("last", out JsonElement last))
        {
            Last = ReadNotification(last);
        }
    }

    private static LocalNotification ReadNotification(JsonElement item)
    {
        string date = Text(item, "date");
        if (!DateTime.TryParseExact(date, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime due) || due.Kind != DateTimeKind.Utc)
        {
            throw new FormatException($"\"{date}\" is not a UTC time");
        }
        float[] color = [.. item.GetProperty("titleColor").EnumerateArray().Select(v => v.GetSingle())];
        if (color.Length != 4)
        {
            throw new FormatException($"a title colour has {color.Length} channels, not 4");
        }
        return new LocalNotification
        {
            Name = Text(item, "name"),
            Title = Text(item, "title"),
            Message = Text(item, "message"),
            Date = due,
            TitleColor = new Color(color[0], color[1], color[2], color[3]),
            StringData = Text(item, "stringData"),
        };
    }

    private static string Text(JsonElement item, string name) =>
        item.GetProperty(name).GetString() ?? throw new FormatException($"\"{name}\" is null");
}
