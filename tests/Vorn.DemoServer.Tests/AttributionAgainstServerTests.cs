/*
 * Drives AdjustComponent on a headless engine against a real demo server on the loopback address,
 * and checks what arrives, what is refused and what waits. There are two points of view: Taken
 * reads the server's log for packages it answered, and CountQueued reads the client's queue file
 * for packages still waiting. The service address is a static setting, so each test sets it,
 * mostly through StartServer, before it initializes a component. Network work advances while the
 * harness steps, which is why results are awaited with StepUntil.
 */
using Vorn.TestSupport;
using VornDemoServer.Tests.Infrastructure;
using VornEngine.SceneGraph;
using VornFramework;

namespace VornDemoServer.Tests;

/// <summary>The framework's attribution client, on a headless engine, against the demo server's attribution service.</summary>
[Collection(EngineTests.Name)]
public sealed class AttributionAgainstServerTests : IDisposable
{
    private readonly PublishedContent _content = new(publish: false);
    private readonly EngineHarness _harness = new();
    private RunningServer? _server;

    /// <summary>
    /// The client engine stops before the server it talks to, and the content folder goes last
    /// because the server was started on it. The server is null if a test ended before starting
    /// one. Dispose can't await, so it blocks until the server has closed.
    /// </summary>
    public void Dispose()
    {
        _harness.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _content.Dispose();
    }

    /// <summary>Starts the server on a free port and points the client at it.</summary>
    private RunningServer StartServer()
    {
        _server = RunningServer.StartAsync(new DemoServerOptions
        {
            Port = 0,
            ContentFolder = _content.Server,
            Services = DemoServices.Secrets,
        }).GetAwaiter().GetResult();
        // Port 0 lets the system choose, so the address is known only once the server runs.
        // Components must be initialized after this line to reach it.
        DesktopServices.AttributionAddress = _server.Address + "attribution/";
        return _server;
    }

    /// <summary>
    /// Filters the log afresh on each read, so it can be polled while waiting. The server must have
    /// been started first. TrimEnd removes a carriage return left over from splitting at line
    /// feeds.
    /// </summary>
    private string[] Taken => [.. _server!.Log.Split('\n').Where(l => l.StartsWith("attribution: ", StringComparison.Ordinal)).Select(l => l.TrimEnd())];

    private static AdjustComponent NewComponent() => new GameObject("Adjust").AddComponent<AdjustComponent>();

    private string QueueFile => Path.Combine(_harness.PersistentPath, AdjustComponent.QueueFileName);

    [Fact]
    public void EventsTrackedOfflineArriveAfterGoingOnlineCarryingTheUserId()
    {
        StartServer();
        AdjustComponent adjust = NewComponent();
        // Set before Initialize, so that the session package has no chance to leave before the
        // offline check.
        adjust.SetOfflineMode(true);
        adjust.Initialize(DemoServices.AppToken, DemoServices.AttributionSecretId, DemoServices.SecretInfo);
        adjust.SetUID("player-42");
        adjust.TrackEvent("lvl001");
        adjust.TrackRevenue("buy001", "EUR", 1.99);
        _harness.Step(30);

        Assert.Empty(Taken);
        Assert.Equal("", adjust.GetAdid());
        // Three packages: the session queued by Initialize, the event and the revenue.
        Assert.Equal(3, CountQueued());

        adjust.SetOfflineMode(false);
        // The server counts a package when it arrives; the queue drops it when the answer is read.
        _harness.StepUntil(() => Taken.Length == 3 && CountQueued() == 0, maxFrames: 3000, sleepMs: 5);

        // The session was queued before SetUID was called, so its user id is empty, while the two
        // later packages carry player-42. Arrival follows the order of queueing.
        Assert.Matches("^attribution: session userid= package [0-9a-f]{32}$", Taken[0]);
        Assert.Matches("^attribution: event lvl001 userid=player-42 package [0-9a-f]{32}$", Taken[1]);
        Assert.Matches("^attribution: event buy001 revenue 1.99 EUR userid=player-42 package [0-9a-f]{32}$", Taken[2]);
        // The id is empty while offline and filled once the service has answered.
        Assert.Matches("^[0-9a-f]{32}$", adjust.GetAdid());
        Assert.Equal(0, CountQueued());
    }

    [Fact]
    public void PackagesTheServiceCouldNotBeReachedForWaitOnDiskForTheNextLaunch()
    {
        // Nothing listens there; the next launch finds the service elsewhere, as a device that went online would.
        DesktopServices.AttributionAddress = $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/attribution/";
        AdjustComponent first = NewComponent();
        first.Initialize(DemoServices.AppToken, DemoServices.AttributionSecretId, DemoServices.SecretInfo);
        first.SetUID("player-7");
        first.TrackEvent("lvl002");
        // Waits for the logged failure, so the first launch has really tried to send before it is
        // ended.
        _harness.StepUntil(() => _harness.Log.Any(l => l.Contains("Attribution: session not sent", StringComparison.Ordinal)), maxFrames: 3000, sleepMs: 5);
        EngineObjectDestroy(first);
        // The session and lvl002 are both still on disk after the component is gone.
        Assert.Equal(2, CountQueued());

        StartServer();
        AdjustComponent second = NewComponent();
        second.Initialize(DemoServices.AppToken, DemoServices.AttributionSecretId, DemoServices.SecretInfo);
        // Three packages from one new launch: the two left on disk go first, oldest first,
        // followed by the second launch's own session.
        _harness.StepUntil(() => Taken.Length == 3, maxFrames: 3000, sleepMs: 5);

        Assert.StartsWith("attribution: session userid= package", Taken[0]);
        Assert.StartsWith("attribution: event lvl002 userid=player-7 package", Taken[1]);
        Assert.StartsWith("attribution: session userid= package", Taken[2]);
    }

    [Fact]
    public void APackageSignedWithAnotherSecretIsRefusedAndDropped()
    {
        StartServer();
        AdjustComponent adjust = NewComponent();
        // The secret id is the right one but the secret bytes differ, so the signature is wrong
        // while the rest of the package is in order.
        adjust.Initialize(DemoServices.AppToken, DemoServices.AttributionSecretId, [1, 2, 3, 4]);
        // An empty queue shows that a refusal removes the package, unlike a failed connection,
        // which keeps it for later.
        _harness.StepUntil(() => Taken.Length == 1 && CountQueued() == 0, maxFrames: 3000, sleepMs: 5);

        Assert.Equal("attribution: refused (401): the package is not signed with the app secret", Taken[0]);
        Assert.Contains(_harness.Log, l => l.Contains("Attribution: the service refused session (HTTP/1.1 401 Unauthorized); it is dropped", StringComparison.Ordinal));
        Assert.Equal("", adjust.GetAdid());
    }

    [Fact]
    public void ASecondInitializeAndAnEmptyEventTokenSendNothing()
    {
        StartServer();
        AdjustComponent adjust = NewComponent();
        adjust.Initialize(DemoServices.AppToken, DemoServices.AttributionSecretId, DemoServices.SecretInfo);
        // If this second call took effect, another session would reach the log, and Assert.Single
        // below would fail.
        adjust.Initialize("other", 9, [9, 9, 9, 9]);
        adjust.TrackEvent("");
        adjust.TrackRevenue("", "EUR", 1);
        _harness.StepUntil(() => Taken.Length == 1 && CountQueued() == 0, maxFrames: 3000, sleepMs: 5);
        // Keeps stepping after the queue is empty, so a wrongly sent package would have time to
        // arrive before the log is checked.
        _harness.Step(30);

        Assert.StartsWith("attribution: session", Assert.Single(Taken));
        Assert.DoesNotContain(_harness.Log, l => l.Contains("Track event", StringComparison.Ordinal));
        Assert.Equal(("", "", -1), (adjust.GetIdfa(), adjust.GetGoogleID(), adjust.GetAppTrackingAuthorizationStatus()));
    }

    /// <summary>
    /// Counts the package_id keys in the queue file's text, one for each waiting package. No file
    /// means that nothing is waiting.
    /// </summary>
    private int CountQueued() =>
        File.Exists(QueueFile) ? System.Text.RegularExpressions.Regex.Count(File.ReadAllText(QueueFile), "\"package_id\"") : 0;

    /// <summary>
    /// Ends a launch by destroying the whole game object, then runs one frame so that the engine
    /// can act on it before the queue file is read.
    /// </summary>
    private void EngineObjectDestroy(AdjustComponent component)
    {
        EngineObject.Destroy(component.GameObject);
        _harness.Step();
    }
}
