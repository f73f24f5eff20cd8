/*
 * Checks how Utility splits an end point into host and port, and how it resolves and caches host
 * names. The resolver and the cache are static, so ResolveTo swaps in a scripted resolver that
 * records each name it is asked for, and Dispose puts the real one back and empties the cache.
 * Tests read the recorded names to tell a cached answer from a fresh lookup. The last test reaches
 * the same functions from Lua.
 */
using System.Collections.Concurrent;
using System.Net;
using VornEngine.Lua;

namespace VornFramework.Tests;

/// <summary>End-point splitting and the host-name cache, with a scripted resolver where timing matters.</summary>
public sealed class UtilityEndPointTests : IDisposable
{
    private readonly LoggerTestContext _context = new();
    /// <summary>
    /// Taken when the test object is built, before a test can replace the delegate, so Dispose has
    /// the real resolver to restore.
    /// </summary>
    private readonly Func<string, Task<IPAddress[]>> _realLookup = Utility.HostLookup;
    private readonly ConcurrentQueue<string> _lookedUp = new();

    public void Dispose()
    {
        Utility.HostLookup = _realLookup;
        Utility.ClearDnsCache();
        _context.Dispose();
    }

    /// <summary>
    /// Replaces the resolver but keeps the record, so the count goes on across several calls in one
    /// test. The answer is an already completed task, which takes real network timing out of the
    /// test.
    /// </summary>
    private void ResolveTo(Func<string, IPAddress> answer) =>
        Utility.HostLookup = host =>
        {
            _lookedUp.Enqueue(host);
            return Task.FromResult(new[] { answer(host) });
        };

    /// <summary>
    /// Splitting at the last colon keeps an IPv6 host whole: ::1:7000 gives ::1 and 7000. Without a
    /// colon the port is 80, or 443 for the name that starts with https.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5:7000", "10.0.0.5", 7000)]
    [InlineData("::1:7000", "::1", 7000)]
    [InlineData("game.example.com:9000", "game.example.com", 9000)]
    [InlineData("game.example.com", "game.example.com", 80)]
    [InlineData("https-gate.example.com", "https-gate.example.com", 443)]
    [InlineData("", "", 80)]
    public void ParseEndPointSplitsAtTheLastColonAndDefaultsThePort(string endPoint, string host, int port)
    {
        Utility.ParseEndPoint(endPoint, out string parsedHost, out int parsedPort);
        Assert.Equal((host, port), (parsedHost, parsedPort));
    }

    [Theory]
    [InlineData("host:http")]
    [InlineData("host:")]
    [InlineData("host:-1")]
    [InlineData("ws://host")]
    public void ParseEndPointRefusesAPortThatIsNotADecimalNumber(string endPoint)
    {
        var e = Assert.Throws<FormatException>(() => Utility.ParseEndPoint(endPoint, out _, out _));
        Assert.Contains(endPoint, e.Message);
    }

    [Theory]
    [InlineData("10.0.0.5")]
    [InlineData("::1")]
    public void ANumericAddressIsAnsweredAtOnceWithoutALookup(string host)
    {
        // The scripted answer is deliberately not the expected one, so a lookup made by mistake
        // would show in the result as well as in the record.
        ResolveTo(_ => IPAddress.None);
        Task<IPAddress?> answer = Utility.ParseIPAddress(host);

        Assert.True(answer.IsCompletedSuccessfully);
        Assert.Equal(IPAddress.Parse(host), Resolved(answer));
        Assert.Empty(_lookedUp);
    }

    /// <summary>
    /// The wait is bounded, so a lookup that hangs fails the test instead of stopping the run.
    /// </summary>
    private static IPAddress? Resolved(Task<IPAddress?> lookup)
    {
        Assert.True(lookup.Wait(LoopbackPeer.Patience), "the lookup never ended");
        return lookup.Result;
    }

    [Fact]
    public void ANameResolvedBeforeIsAnsweredFromTheCacheAndRefreshedBehind()
    {
        ResolveTo(_ => IPAddress.Parse("127.0.0.2"));
        Assert.Equal(IPAddress.Parse("127.0.0.2"), Resolved(Utility.ParseIPAddress("cached.test")));

        ResolveTo(_ => IPAddress.Parse("127.0.0.3"));
        // The second call must return the old address at once while a new lookup runs behind it.
        // When the record reaches two names the resolver has been asked again, and a third call
        // must give 127.0.0.3.
        Task<IPAddress?> second = Utility.ParseIPAddress("cached.test");

        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal(IPAddress.Parse("127.0.0.2"), Resolved(second));
        Assert.True(SpinWait.SpinUntil(() => _lookedUp.Count == 2, LoopbackPeer.Patience));
        Assert.Equal(IPAddress.Parse("127.0.0.3"), Resolved(Utility.ParseIPAddress("cached.test")));
    }

    [Fact]
    public void ParseDNSStripsSchemesForTheLookupAndCachesUnderTheNameGiven()
    {
        ResolveTo(_ => IPAddress.Loopback);

        // Both schemes are stripped before the lookup, so the resolver sees game.test, but the
        // answer is stored under the full text. The second call therefore asks with that same full
        // text.
        Assert.Equal(IPAddress.Loopback, Resolved(Utility.ParseDNS("wss://https://game.test")));
        Assert.Equal("game.test", Assert.Single(_lookedUp));
        Task<IPAddress?> cached = Utility.ParseIPAddress("wss://https://game.test");
        Assert.True(cached.IsCompletedSuccessfully);
        Assert.Equal(IPAddress.Loopback, Resolved(cached));
    }

    [Fact]
    public void ANameThatDoesNotResolveGivesNoneAndAWarning()
    {
        // No scripted resolver is set here, so the real one runs; the .invalid domain is reserved
        // and does not resolve.
        Assert.Null(Resolved(Utility.ParseDNS("nowhere.invalid")));
        Assert.Contains(LoggerTestContext.Output.Messages, m => m.Contains("the host name \"nowhere.invalid\" did not resolve", StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptsGetHostAndPortInOneTableAndLookupsAsObjects()
    {
        var lua = new LuaState();
        try
        {
            var binder = new LuaBinder(lua);
            binder.Register(LuaRegistrations.FrameworkClasses);
            // The returned table must hold host and port twice, by position for unpack and by
            // name. The refused port reaches the script as a Lua error, which pcall turns into
            // false and a message.
            lua.DoString("""
                function __probe()
                    local parts = VornFramework.Utility.ParseEndPoint('::1:7000')
                    local host, port = unpack(parts)
                    assert(parts.host == host and parts.port == port)
                    local ok, message = pcall(VornFramework.Utility.ParseEndPoint, 'host:x')
                    return host, port, ok, message, type(VornFramework.Utility.ParseIPAddress('10.0.0.5'))
                end
                """);
            object?[] result = lua.CallFunction("__probe");

            Assert.Equal("::1", result[0]);
            Assert.Equal(7000.0, result[1]);
            Assert.Equal(false, result[2]);
            Assert.Contains("the port \"x\" of the end point \"host:x\" is not a decimal port number", (string)result[3]!);
            Assert.Equal("userdata", result[4]);
        }
        finally
        {
            lua.Close();
        }
    }
}
