using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using VornEngine.Device;

namespace VornPlayer.Recording;

/// <summary>
/// The text form of recorded input. The first line names the form and the run it was recorded
/// in: <c>vorn-input 1 fps 60 device android-phone</c>. Every other line is one event, in the
/// order it happened, led by the number of the frame whose input it was (0 is the first frame):
/// <code>
/// 120 down 0 540 1700        pointer down: finger, x, y in device pixels from the bottom-left
/// 121 move 0 541 1690
/// 124 up 0 541 1690
/// 130 keydown Escape         a key by its name
/// 130 keyup Escape
/// 140 text "alice"           typed text as a JSON string
/// 150 wheel 0 -1             wheel notches x, y
/// 160 focus 0                the window lost (0) or gained (1) focus
/// 170 close                  the window's close button
/// 180 mark shop              not input: the screen shown from this frame on, for frame statistics and screenshots
/// </code>
/// Blank lines and lines starting with # are skipped, so a game team can write and annotate one by hand.
/// </summary>
internal static class InputRecord
{
    public const string Magic = "vorn-input";
    public const int Version = 1;

    /// <summary>A recording is read whole at start; anything larger is refused rather than held in memory.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    public const int MaxLineChars = 4096;

    /// <summary>Fingers the recording may name: more than any phone tracks.</summary>
    public const int MaxPointerId = 31;

    /// <summary>A mark names a file (its screenshot), so it is a short plain word.</summary>
    public const int MaxMarkChars = 64;

    public static string Header(int fps, string device) =>
        string.Create(CultureInfo.InvariantCulture, $"{Magic} {Version} fps {fps} device {device}");

    public static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    public static string Text(string text) => JsonSerializer.Serialize(text);

    /// <summary>Reads a recording file; whatever is wrong with it throws <see cref="FormatException"/> naming the file and the line.</summary>
    public static InputRecording Read(string path)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                throw new FormatException($"{path}: the recording is {stream.Length} bytes, more than the {MaxFileBytes} a recording may have");
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: the recording cannot be read: {e.Message}", e);
        }
        string text;
        try
        {
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException($"{path}: the recording is not UTF-8 text");
        }
        return Parse(path, text);
    }

    public static InputRecording Parse(string name, string text)
    {
        string[] lines = text.Split('\n');
        int header = -1;
        int fps = 0;
        string device = "";
        var events = new List<RecordedEvent>();
        var marks = new List<ScreenMark>();
        int lastFrame = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length > MaxLineChars)
            {
                throw Bad(name, i, $"the line is longer than {MaxLineChars} characters");
            }
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            if (header < 0)
            {
                (fps, device) = ParseHeader(name, i, line);
                header = i;
                continue;
            }
            int frame;
            if (ParseMark(name, i, line) is { } mark)
            {
                frame = mark.Frame;
                marks.Add(mark);
            }
            else
            {
                RecordedEvent recorded = ParseEvent(name, i, line);
                frame = recorded.Frame;
                events.Add(recorded);
            }
            if (frame < lastFrame)
            {
                throw Bad(name, i, $"frame {frame} comes after frame {lastFrame}; events must be in frame order");
            }
            lastFrame = frame;
        }
        if (header < 0)
        {
            throw new FormatException($"{name}: not an input recording (no \"{Magic} {Version} …\" line)");
        }
        return new InputRecording(fps, device, events, marks);
    }

    private static (int Fps, string Device) ParseHeader(string name, int index, string line)
    {
        string[] words = line.Split(' ');
        if (words.Length != 6 || words[0] != Magic || words[2] != "fps" || words[4] != "device")
        {
            throw Bad(name, index, $"not an input recording: the first line must be \"{Magic} {Version} fps N device PROFILE\"");
        }
        if (words[1] != Version.ToString(CultureInfo.InvariantCulture))
        {
            throw Bad(name, index, $"the recording is of version {words[1]}; this player reads version {Version}");
        }
        if (!int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps < 1)
        {
            throw Bad(name, index, $"\"{words[3]}\" is not a frame rate");
        }
        return (fps, words[5]);
    }

    // A mark line is "FRAME mark NAME"; any other line is left to the event parser.
    private static ScreenMark? ParseMark(string name, int index, string line)
    {
        string[] words = line.Split(' ');
        if (words.Length < 2 || words[1] != "mark" || !int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
        {
            return null;
        }
        if (words.Length != 3 || words[2].Length is 0 or > MaxMarkChars || !words[2].All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            throw Bad(name, index, $"a mark is one word of letters, digits, - and _ (at most {MaxMarkChars})");
        }
        return new ScreenMark(frame, words[2]);
    }

    private static RecordedEvent ParseEvent(string name, int index, string line)
    {
        int space = line.IndexOf(' ');
        string[] head = space < 0 ? [line] : [line[..space], .. line[(space + 1)..].Split(' ', 2)];
        if (head.Length < 2 || !int.TryParse(head[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
        {
            throw Bad(name, index, "an event line starts with its frame number and the event's name");
        }
        string rest = head.Length > 2 ? head[2] : "";
        string[] args = rest.Length == 0 ? [] : rest.Split(' ');
        // Typed text is one JSON string, which may hold spaces; every other event has a fixed count of words.
        int arity = head[1] switch
        {
            "down" or "move" or "up" => 3,
            "keydown" or "keyup" or "focus" => 1,
            "wheel" => 2,
            "close" => 0,
            "text" => -1,
            _ => throw Bad(name, index, $"\"{head[1]}\" is not an input event (down, move, up, keydown, keyup, text, wheel, focus, close)"),
        };
        if (arity >= 0 && args.Length != arity)
        {
            throw Bad(name, index, $"\"{head[1]}\" takes {arity} value{(arity == 1 ? "" : "s")}, not {args.Length}");
        }
        return head[1] switch
        {
            "down" => Pointer(RecordedKind.PointerDown),
            "move" => Pointer(RecordedKind.PointerMove),
            "up" => Pointer(RecordedKind.PointerUp),
            "keydown" => new RecordedEvent(frame, RecordedKind.KeyDown, Key: Key(args[0])),
            "keyup" => new RecordedEvent(frame, RecordedKind.KeyUp, Key: Key(args[0])),
            "text" => new RecordedEvent(frame, RecordedKind.Text, Text: TypedText(rest)),
            "wheel" => new RecordedEvent(frame, RecordedKind.Wheel, Position: new Vector2(Coordinate(args[0]), Coordinate(args[1]))),
            "focus" => new RecordedEvent(frame, RecordedKind.Focus, Focused: Flag(args[0])),
            _ => new RecordedEvent(frame, RecordedKind.Close),
        };

        RecordedEvent Pointer(RecordedKind kind)
        {
            if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id > MaxPointerId)
            {
                throw Bad(name, index, $"\"{args[0]}\" is not a finger (0 to {MaxPointerId})");
            }
            return new RecordedEvent(frame, kind, PointerId: id, Position: new Vector2(Coordinate(args[1]), Coordinate(args[2])));
        }

        float Coordinate(string value) =>
            float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) && float.IsFinite(number)
                ? number
                : throw Bad(name, index, $"\"{value}\" is not a number");

        KeyCode Key(string value) =>
            value != nameof(KeyCode.None) && Enum.GetNames<KeyCode>().Contains(value, StringComparer.Ordinal)
                ? Enum.Parse<KeyCode>(value)
                : throw Bad(name, index, $"\"{value}\" is not a key the game reads");

        bool Flag(string value) => value switch
        {
            "0" => false,
            "1" => true,
            _ => throw Bad(name, index, $"focus is 0 or 1, not \"{value}\""),
        };

        string TypedText(string value)
        {
            try
            {
                return JsonSerializer.Deserialize<string>(value) ?? throw Bad(name, index, "the typed text is null");
            }
            catch (JsonException)
            {
                throw Bad(name, index, "the typed text must be one JSON string");
            }
        }
    }

    private static FormatException Bad(string name, int index, string reason) => new($"{name} line {index + 1}: {reason}");
}
