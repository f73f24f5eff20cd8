/*
 * Tests the input recording format from both ends. The round trip sends events from a headless
 * source through RecordingInputSource into a file, reads it with InputRecord and plays it through
 * ReplayInputSource; EventLines turns what each side delivers into comparable text lines. The
 * remaining tests give InputRecord hand-written text or damaged files and check the parsed events
 * and marks, or the message of the FormatException.
 */
using System.Numerics;
using VornEngine.Device;
using VornPlayer.Recording;

namespace VornPlayer.Tests;

public class InputRecordingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder name. Nothing is
    /// created here, which is why Dispose checks that the folder exists: the tests that only parse
    /// text never make it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void ARecordedSessionReplaysEveryEventAtItsFrameInOrder()
    {
        var live = new HeadlessInputSource();
        // Neither the root nor the sessions folder exists yet, so the recorder has to create both.
        string path = Path.Combine(_root, "sessions", "login.input");
        var heard = new EventLines();
        // Frame 0 has nothing; frame 1 a tap and typed text with a quote, a space and a non-ASCII
        // letter; frame 3 keys, the wheel, focus and the close button.
        var frames = new Action[]
        {
            () => { },
            () => live.PointerDown(0, new Vector2(540.5f, 1700)).PointerMove(0, new Vector2(541, 1690.25f)).PointerUp(0, new Vector2(541, 1690.25f)).Type("a \"ü\" b"),
            () => { },
            () => live.PressKey(KeyCode.Escape).Wheel(new Vector2(0, -1.5f)).Focus(false).Focus(true).RequestClose(),
        };
        // The block ends before the file is read, so the recording is complete and closed by then.
        using (var recorder = new RecordingInputSource(live, path, 30, "tablet"))
        {
            foreach (Action frame in frames)
            {
                // The events are queued on the live source first and delivered by the poll that
                // follows. NextFrame raises the counter before that poll, so the first action
                // belongs to frame 0 and the last to frame 3.
                frame();
                recorder.Poll(heard.NextFrame());
            }
        }
        InputRecording recording = InputRecord.Read(path);
        var replayed = new EventLines();
        // With no live source, the replayed lines can come only from the recording.
        var replay = new ReplayInputSource(recording, live: null);
        for (int i = 0; i < frames.Length; i++)
        {
            // The replay is polled as often as the recorder was. An event delivered one poll early
            // or late would get another frame number and fail the comparison.
            replay.Poll(replayed.NextFrame());
        }

        Assert.Equal((30, "tablet"), (recording.Fps, recording.Device));
        // The literal list pins down what was heard live. Without it, two empty lists would
        // satisfy the comparison with the replay below.
        Assert.Equal(
            ["1 down 0 <540.5, 1700>", "1 move 0 <541, 1690.25>", "1 up 0 <541, 1690.25>", "1 text a \"ü\" b",
             "3 keydown Escape", "3 keyup Escape", "3 wheel <0, -1.5>", "3 focus False", "3 focus True", "3 close"],
            heard.Lines);
        Assert.Equal(heard.Lines, replayed.Lines);
        // The recording must be the only file in its folder, so a leftover temporary file fails
        // the test.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void AHandWrittenRecordingWithCommentsAndBlankLinesReads()
    {
        InputRecording recording = InputRecord.Parse("hand.input", """
            # the login screen
            vorn-input 1 fps 60 device android-phone

            240 down 0 540 1720
            244 up 0 540 1720
            250 text "bob"
            """);

        // Six lines give three events: the comment, the header and the blank line add none, and
        // the header is accepted although it is not the first line.
        Assert.Equal([240, 244, 250], recording.Events.Select(e => e.Frame));
        Assert.Equal("bob", recording.Events[2].Text);
    }

    [Fact]
    public void MarksNameScreensBesideTheEventsAndAreNoInput()
    {
        InputRecording recording = InputRecord.Parse("marked.input", """
            vorn-input 1 fps 60 device android-phone
            0 mark login
            240 down 0 540 1720
            244 mark home-news
            244 up 0 540 1720
            """);

        // Marks go into a list of their own, so five lines after parsing leave two marks and two
        // events. The mark and the release share frame 244, which is allowed: frame numbers may
        // repeat but not go back.
        Assert.Equal([new ScreenMark(0, "login"), new ScreenMark(244, "home-news")], recording.Marks);
        Assert.Equal([RecordedKind.PointerDown, RecordedKind.PointerUp], recording.Events.Select(e => e.Kind));
    }

    [Theory]
    [InlineData("", "x.input: not an input recording")]
    [InlineData("vorn-input 2 fps 60 device tablet", "x.input line 1: the recording is of version 2; this player reads version 1")]
    [InlineData("vorn-input 1 fps 0 device tablet", "x.input line 1: \"0\" is not a frame rate")]
    [InlineData("some other file", "x.input line 1: not an input recording")]
    [InlineData("vorn-input 1 fps 60 device tablet\n5 jump 0 1 2", "x.input line 2: \"jump\" is not an input event")]
    [InlineData("vorn-input 1 fps 60 device tablet\n5 down 0 1", "x.input line 2: \"down\" takes 3 values, not 2")]
    [InlineData("vorn-input 1 fps 60 device tablet\n5 down 99 1 2", "x.input line 2: \"99\" is not a finger (0 to 31)")]
    [InlineData("vorn-input 1 fps 60 device tablet\n5 down 0 NaN 2", "x.input line 2: \"NaN\" is not a number")]
    [InlineData("vorn-input 1 fps 60 device tablet\n5 move 0 1e39 2", "x.input line 2: \"1e39\" is not a number")]
    [InlineData("vorn-input 1 fps 60 device tablet\n5 keydown 27", "x.input line 2: \"27\" is not a key the game reads")]
    [InlineData("vorn-input 1 fps 60 device tablet\n5 keydown None", "x.input line 2: \"None\" is not a key the game reads")]
    [InlineData("vorn-input 1 fps 60 device tablet\n5 text bob", "x.input line 2: the typed text must be one JSON string")]
    [InlineData("vorn-input 1 fps 60 device tablet\n5 text null", "x.input line 2: the typed text is null")]
    [InlineData("vorn-input 1 fps 60 device tablet\n5 focus yes", "x.input line 2: focus is 0 or 1, not \"yes\"")]
    [InlineData("vorn-input 1 fps 60 device tablet\n-1 close", "x.input line 2: an event line starts with its frame number")]
    [InlineData("vorn-input 1 fps 60 device tablet\n99999999999 close", "x.input line 2: an event line starts with its frame number")]
    [InlineData("vorn-input 1 fps 60 device tablet\n9 close\n8 close", "x.input line 3: frame 8 comes after frame 9")]
    [InlineData("vorn-input 1 fps 60 device tablet\n9 close\n8 mark shop", "x.input line 3: frame 8 comes after frame 9")]
    [InlineData("vorn-input 1 fps 60 device tablet\n5 mark ../up", "x.input line 2: a mark is one word of letters, digits, - and _")]
    [InlineData("vorn-input 1 fps 60 device tablet\n5 mark", "x.input line 2: a mark is one word")]
    [InlineData("vorn-input 1 fps 60 device tablet\n5 mark two words", "x.input line 2: a mark is one word")]
    public void AMalformedRecordingIsRefusedNamingItsLine(string text, string reason)
    {
        var error = Assert.Throws<FormatException>(() => InputRecord.Parse("x.input", text));
        // Only the start is compared, so a case may give a shortened reason: "a mark is one word"
        // also matches the longer message expected for ../up.
        Assert.StartsWith(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnOversizedOrUndecodableFileIsRefusedBeforeItIsRead()
    {
        Directory.CreateDirectory(_root);
        string big = Path.Combine(_root, "big.input");
        using (var stream = File.Create(big))
        {
            // One byte over the limit is the smallest size to be refused. SetLength sets it
            // without the test having to write that much data.
            stream.SetLength(InputRecord.MaxFileBytes + 1);
        }
        string binary = Path.Combine(_root, "binary.input");
        // The byte 0xff never occurs in UTF-8, so strict decoding has to fail.
        File.WriteAllBytes(binary, [0xff, 0xfe, 0x00, 0x80]);

        Assert.Contains("more than the", Assert.Throws<FormatException>(() => InputRecord.Read(big)).Message);
        Assert.Contains("not UTF-8 text", Assert.Throws<FormatException>(() => InputRecord.Read(binary)).Message);
        // A missing file is also reported as a FormatException, so a caller of Read can handle the
        // three failures alike.
        Assert.Contains("cannot be read", Assert.Throws<FormatException>(() => InputRecord.Read(Path.Combine(_root, "none.input"))).Message);
    }

    /// <summary>
    /// Writes each event as one line, led by the number of the poll that delivered it, so that
    /// order and timing are compared together.
    /// </summary>
    private sealed class EventLines : IInputEvents
    {
        /// <summary>
        /// Starts below zero because NextFrame counts up before the poll, which makes the first
        /// poll frame 0.
        /// </summary>
        private int _frame = -1;

        public List<string> Lines { get; } = [];

        /// <summary>
        /// Returns itself so that it can be passed straight to Poll. It must be called exactly once
        /// per poll, or the numbers drift from the frames.
        /// </summary>
        public EventLines NextFrame()
        {
            _frame++;
            return this;
        }

        public void PointerDown(int pointerId, Vector2 position) => Add($"down {pointerId} {position}");

        public void PointerMove(int pointerId, Vector2 position) => Add($"move {pointerId} {position}");

        public void PointerUp(int pointerId, Vector2 position) => Add($"up {pointerId} {position}");

        public void KeyDown(KeyCode key) => Add($"keydown {key}");

        public void KeyUp(KeyCode key) => Add($"keyup {key}");

        public void Text(string text) => Add($"text {text}");

        public void Wheel(Vector2 delta) => Add($"wheel {delta}");

        public void Focus(bool focused) => Add($"focus {focused}");

        public void CloseRequested() => Add("close");

        private void Add(string line) => Lines.Add($"{_frame} {line}");
    }
}
