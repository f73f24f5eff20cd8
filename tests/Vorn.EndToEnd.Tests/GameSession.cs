using System.Globalization;
using System.Text;
using VornEngine.Device;

namespace VornEndToEnd.Tests;

/// <summary>
/// The demo played through every screen, written as taps in the design's coordinates and turned
/// into a recording for a device. The screens are laid out for a 1080-unit-wide design and scaled
/// to the device by its width, so a tap is a point of that design measured from the safe area's
/// top or bottom edge, or from the middle of the screen, and the recording follows the device's
/// scale and safe area. When a layout changes, the tap here changes with it; each step names the
/// screen it leads to, which marks the recording (frame statistics and screenshots per screen).
/// </summary>
internal static class GameSession
{
    /// <summary>The width of the design the screens are laid out in.</summary>
    public const float DesignWidth = 1080;

    // The tab bar is the bottom 150 units of the safe area, four equal tabs across the width; a tab
    // is tapped in its upper half, clear of the log panel's Log button over the bar's bottom-left corner.
    private const float TabY = 110;
    private const float TabWidth = DesignWidth / 4;

    /// <summary>From launch to the home screen: the log panel folded, a name typed, logged in, and Play.</summary>
    public static IReadOnlyList<Step> Login { get; } =
    [
        // The first touch waits eight seconds, long after the login screen is shown even on a loaded machine.
        Step.Mark("login", then: 480),
        Step.Tap(Edge.Bottom, 976, 769, then: 26), // the log panel's Hide button
        Step.Tap(Edge.Top, 540, 540, then: 16), // the name field
        Step.Type("alice", then: 20),
        Step.Tap(Edge.Top, 540, 700, then: 240), // Log in; the button turns to Play once the server lets the player in
        Step.Tap(Edge.Top, 540, 700, then: 150, screen: "news"), // Play
    ];

    /// <summary>A round of the home screen, ending back on its first page: a session can play it again and again.</summary>
    public static IReadOnlyList<Step> Home { get; } =
    [
        Step.Tap(Edge.Top, 540, 305, then: 90, screen: "story"), // the news page's top card opens its story in a panel
        Step.Key("Escape", then: 60, screen: "story-closed"), // the back key closes the panel first
        Tab(1, "chat"),
        Tab(2, "shop"),
        Step.Tap(Edge.Top, 874, 494, then: 240, screen: "shop-bought"), // the first card's Buy: coins fly and the counters count
        Tab(3, "settings"),
        Step.Key("Escape", then: 90, screen: "leave"), // the back key with no panel open asks to leave
        Step.Tap(Edge.Middle, 190, -110, then: 90, screen: "stayed"), // Stay
        Tab(0, "news"),
    ];

    public enum Edge
    {
        /// <summary>Y down from the safe area's top edge.</summary>
        Top,

        /// <summary>Y up from the safe area's bottom edge.</summary>
        Bottom,

        /// <summary>X right of and y up from the middle of the screen.</summary>
        Middle,
    }

    private enum Action
    {
        Mark,
        Tap,
        Type,
        Key,
    }

    /// <summary>
    /// The session as a recording for <paramref name="device"/>: the login, then the home screen's
    /// round <paramref name="rounds"/> times.
    /// </summary>
    public static string Input(DeviceProfile device, int rounds = 1, int fps = 60)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# The demo through every screen, from {nameof(GameSession)}.\n");
        text.Append(CultureInfo.InvariantCulture, $"vorn-input 1 fps {fps} device {device.Name}\n");
        int frame = 0;
        foreach (Step step in Login.Concat(Enumerable.Repeat(Home, rounds).SelectMany(round => round)))
        {
            frame = step.Write(text, frame, device);
        }
        return text.ToString();
    }

    /// <summary>The frames a recording of <paramref name="rounds"/> rounds runs until its last step has settled.</summary>
    public static int Frames(int rounds = 1) => Login.Sum(step => step.Then) + (rounds * RoundFrames);

    /// <summary>The frames of one round of the home screen.</summary>
    public static int RoundFrames => Home.Sum(step => step.Then);

    /// <summary>The screens in the order the session shows them, each once.</summary>
    public static IReadOnlyList<string> Screens => [.. Login.Concat(Home).Select(step => step.Screen).OfType<string>().Distinct()];

    private static Step Tab(int index, string screen) => Step.Tap(Edge.Bottom, (index * TabWidth) + (TabWidth / 2), TabY, then: 90, screen);

    /// <summary>One thing the player does, the screen it leads to (when it leads to one) and the frames it then waits.</summary>
    internal sealed record Step
    {
        // A finger rests this many frames between down and up, as a quick tap does.
        private const int Press = 4;

        private Action Does { get; init; }

        private Edge From { get; init; }

        private float X { get; init; }

        private float Y { get; init; }

        private string Text { get; init; } = "";

        public int Then { get; private init; }

        public string? Screen { get; private init; }

        public static Step Mark(string screen, int then) => new() { Does = Action.Mark, Screen = screen, Then = then };

        public static Step Tap(Edge from, float x, float y, int then, string? screen = null) =>
            new() { Does = Action.Tap, From = from, X = x, Y = y, Then = then, Screen = screen };

        public static Step Type(string text, int then) => new() { Does = Action.Type, Text = text, Then = then };

        public static Step Key(string key, int then, string? screen = null) => new() { Does = Action.Key, Text = key, Then = then, Screen = screen };

        /// <summary>Writes the step's lines starting at <paramref name="frame"/> and returns the frame the next step starts at.</summary>
        public int Write(StringBuilder text, int frame, DeviceProfile device)
        {
            if (Screen is not null)
            {
                Line(text, frame, $"mark {Screen}");
            }
            switch (Does)
            {
                case Action.Tap:
                    (float x, float y) = Point(device);
                    string at = string.Create(CultureInfo.InvariantCulture, $"0 {x:0.#} {y:0.#}");
                    Line(text, frame, "down " + at);
                    Line(text, frame + Press, "up " + at);
                    break;
                case Action.Type:
                    Line(text, frame, "text " + System.Text.Json.JsonSerializer.Serialize(Text));
                    break;
                case Action.Key:
                    Line(text, frame, "keydown " + Text);
                    Line(text, frame + Press, "keyup " + Text);
                    break;
            }
            return frame + Then;
        }

        // Device pixels from the bottom-left corner, as a recording holds them.
        private (float X, float Y) Point(DeviceProfile device)
        {
            float scale = device.Width / DesignWidth;
            VornEngine.Values.Rect safe = device.SafeArea;
            return From switch
            {
                Edge.Top => (safe.X + (X * scale), safe.Y + safe.Height - (Y * scale)),
                Edge.Bottom => (safe.X + (X * scale), safe.Y + (Y * scale)),
                _ => ((device.Width / 2f) + (X * scale), (device.Height / 2f) + (Y * scale)),
            };
        }

        private static void Line(StringBuilder text, int frame, string what) =>
            text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(what).Append('\n');
    }
}
