using System.Numerics;
using VornEngine.Device;

namespace VornPlayer.Tests;

public class KeyTrackerTests
{
    private const int Escape = 256;
    private const int Enter = 257;
    private const int KeypadEnter = 335;

    private static readonly (int, KeyCode)[] s_keys =
        [(Escape, KeyCode.Escape), (Enter, KeyCode.Return), (KeypadEnter, KeyCode.Return)];

    [Theory]
    // A tap between two polls: pressed and already up, both events at once.
    [InlineData(new[] { Escape }, new int[0], "down Escape, up Escape")]
    // Held across the poll: down now, up when the window lets go.
    [InlineData(new[] { Escape }, new[] { Escape }, "down Escape")]
    // Two taps between polls: two whole presses, in order.
    [InlineData(new[] { Escape, Escape }, new int[0], "down Escape, up Escape, down Escape, up Escape")]
    // Keys the game does not know are not reported.
    [InlineData(new[] { 65 }, new int[0], "")]
    public void APollReportsEveryPressSinceTheLastOne(int[] pressed, int[] held, string expected)
    {
        var events = new Recorder();
        new KeyTracker(s_keys).Poll(pressed, held.Contains, events);
        Assert.Equal(expected, string.Join(", ", events.Lines));
    }

    [Fact]
    public void AHeldKeyIsReleasedOnceWhenTheWindowLetsGo()
    {
        var tracker = new KeyTracker(s_keys);
        var events = new Recorder();
        tracker.Poll([Enter], key => key == Enter, events);
        tracker.Poll([], key => key == Enter, events);
        tracker.Poll([], _ => false, events);
        tracker.Poll([], _ => false, events);
        Assert.Equal(["down Return", "up Return"], events.Lines);
    }

    private sealed class Recorder : IInputEvents
    {
        public List<string> Lines { get; } = [];

        public void KeyDown(KeyCode key) => Lines.Add($"down {key}");

        public void KeyUp(KeyCode key) => Lines.Add($"up {key}");

        public void PointerDown(int pointerId, Vector2 position) { }

        public void PointerMove(int pointerId, Vector2 position) { }

        public void PointerUp(int pointerId, Vector2 position) { }

        public void Text(string text) { }

        public void Wheel(Vector2 delta) { }

        public void Focus(bool focused) { }

        public void CloseRequested() { }
    }
}
