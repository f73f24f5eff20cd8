/*
 * Checks that AdjustComponent goes on tracking whatever its stored queue file holds, and that it
 * refuses an app secret of the wrong length. The harness gives each test its own engine, whose
 * persistent folder holds the queue.
 */
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

public sealed class AdjustComponentTests : IDisposable
{
    private readonly EngineHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    private string QueueFile => Path.Combine(_harness.PersistentPath, AdjustComponent.QueueFileName);

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"packages\": [{\"kind\": \"session\"}]}")]
    public void AnUnreadableOrHollowQueueNeverStopsTracking(string stored)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(QueueFile)!);
        File.WriteAllText(QueueFile, stored);
        AdjustComponent adjust = new GameObject("Adjust").AddComponent<AdjustComponent>();
        // Offline mode is set before Initialize, and the session and event are then read back from
        // the queue file.
        adjust.SetOfflineMode(true);

        adjust.Initialize("app", 1, [1, 2, 3, 4]);
        adjust.TrackEvent("abc");

        string queue = File.ReadAllText(QueueFile);
        Assert.Contains("\"kind\":\"session\"", queue);
        Assert.Contains("\"event_token\":\"abc\"", queue);
        // Text that does not parse is set aside as ".unreadable"; the valid JSON with a hollow
        // package is not.
        Assert.Equal(stored.StartsWith('{'), !File.Exists(QueueFile + ".unreadable"));
        Assert.DoesNotContain("1234", queue);
    }

    [Fact]
    public void AnAppSecretWithoutFourNumbersIsRefused()
    {
        AdjustComponent adjust = new GameObject("Adjust").AddComponent<AdjustComponent>();

        var refused = Assert.Throws<ArgumentException>(() => adjust.Initialize("app", 1, [1, 2]));

        Assert.StartsWith("the app secret needs 4 secret-info numbers, not 2", refused.Message);
    }
}
