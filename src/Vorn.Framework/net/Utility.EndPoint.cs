using System.Collections.Concurrent;
using System.Globalization;
using System.Net;

namespace VornFramework;

// The end-point part of the helpers: splitting "host:port" texts and resolving host names through an
// application-wide cache, for the TCP transport and for scripts.
public static partial class Utility
{
    /// <summary>How long a caller waits for a host-name lookup; a slower lookup still fills the cache later.</summary>
    public const int DnsTimeoutMilliseconds = 3000;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger("Utility").WithPrefixVornTag();

    private static readonly string[] s_schemesToStrip = ["https://", "http://", "ws://", "wss://"];

    // One resolved address per name as it was passed in; entries are replaced by later lookups and
    // removed only by the process-wide reset. Transports resolve on their own threads, so the map
    // must take concurrent writers.
    private static readonly ConcurrentDictionary<string, IPAddress> s_dnsCache = new(StringComparer.Ordinal);

    /// <summary>
    /// Looks up the addresses of a host; tests put a slow or scripted resolver here, the application
    /// uses the platform's.
    /// </summary>
    internal static Func<string, Task<IPAddress[]>> HostLookup { get; set; } = Dns.GetHostAddressesAsync;

    internal static void ResetState()
    {
        s_dnsCache.Clear();
        HostLookup = Dns.GetHostAddressesAsync;
        ResetScreenState();
        ResetDelayCalls();
    }

    /// <summary>
    /// Splits an end point at its last ":" into host and port. Without a colon the whole text is the
    /// host and the port is 443 when the text contains "https" anywhere, else 80.
    /// </summary>
    /// <exception cref="FormatException">The text after the last colon is not a decimal port number.</exception>
    public static void ParseEndPoint(string endPoint, out string host, out int port)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        int colon = endPoint.LastIndexOf(':');
        if (colon < 0)
        {
            host = endPoint;
            port = endPoint.Contains("https", StringComparison.Ordinal) ? 443 : 80;
            return;
        }
        string portText = endPoint[(colon + 1)..];
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port))
        {
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, NetTransportMessages.InvalidPortFormat, portText, endPoint));
        }
        host = endPoint[..colon];
    }

    /// <summary>
    /// The address of a host name, waiting at most <see cref="DnsTimeoutMilliseconds"/> for the lookup;
    /// null when it failed, found nothing or is still running. Scheme prefixes are stripped before
    /// the lookup, but the cache is keyed by the name as given.
    /// </summary>
    public static async Task<IPAddress?> ParseDNS(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string host = name;
        foreach (string scheme in s_schemesToStrip)
        {
            host = host.Replace(scheme, "", StringComparison.Ordinal);
        }
        Task lookup = LookUpIntoCache(name, host);
        await Task.WhenAny(lookup, Task.Delay(TimeSpan.FromMilliseconds(DnsTimeoutMilliseconds), NetClock.Time)).ConfigureAwait(false);
        return s_dnsCache.TryGetValue(name, out IPAddress? address) ? address : null;
    }

    /// <summary>
    /// A numeric address at once; else the cached address at once (refreshing it in the background),
    /// else the result of <see cref="ParseDNS"/>.
    /// </summary>
    public static Task<IPAddress?> ParseIPAddress(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (IPAddress.TryParse(host, out IPAddress? numeric))
        {
            return Task.FromResult<IPAddress?>(numeric);
        }
        if (s_dnsCache.TryGetValue(host, out IPAddress? cached))
        {
            _ = ParseDNS(host);
            return Task.FromResult<IPAddress?>(cached);
        }
        return ParseDNS(host);
    }

    /// <summary>Forgets every resolved name; the cache otherwise lives as long as the process.</summary>
    internal static void ClearDnsCache() => s_dnsCache.Clear();

    private static async Task LookUpIntoCache(string name, string host)
    {
        try
        {
            IPAddress[] addresses = await HostLookup(host).ConfigureAwait(false);
            if (addresses.Length > 0)
            {
                s_dnsCache[name] = addresses[0];
            }
        }
        catch (Exception e)
        {
            // Nobody may be waiting any more, so the lookup's own failure ends here, logged: the
            // caller answers none and reports it in its own words.
            s_logger.Warn(string.Format(CultureInfo.InvariantCulture, NetTransportMessages.LookupFailedFormat, host), e);
        }
    }
}
