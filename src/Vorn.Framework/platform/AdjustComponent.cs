using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using VornEngine.App;
using VornEngine.Lua;
using VornEngine.Web;

namespace VornFramework;

/// <summary>
/// Attribution analytics through a small client of the framework's own: sessions, events and
/// revenue become packages in a queue on disk (<see cref="QueueFileName"/>), sent one at a time to
/// the attribution service (<see cref="DesktopServices.AttributionAddress"/>), each signed with the
/// app secret, which stays in memory only. A package leaves the queue when the service took it or
/// refused it for good; while the service cannot be reached, and in offline mode, packages wait and
/// are sent again later, also after a restart of the game. The desktop has no advertising ids:
/// they are empty, and the tracking authorization status is -1.
/// </summary>
public sealed class AdjustComponent : FrameworkComponent<AdjustComponent>
{
    /// <summary>The queue's file below the persistent data folder.</summary>
    public const string QueueFileName = "Attribution/queue.json";

    public const int TrackingStatusUnavailable = -1;

    private const float FirstRetrySeconds = 1f;
    private const float LongestRetrySeconds = 60f;
    private const int MaxAnswerBytes = 64 * 1024;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<AdjustComponent>().WithPrefixVornTag();

    private AttributionSession? _adjust;
    private string _googleAdId = "";
    private string _uid = "";
    private bool _enabled = true;
    private bool _offline;
    private double _retryAt;
    private float _retryDelay;
    private string _lastAttribution = "";

    /// <summary>
    /// Starts attribution once (later calls do nothing): the queue is read from disk, a session is
    /// tracked and sending begins. The app secret is <paramref name="secretId"/> and the four
    /// numbers of <paramref name="secretInfo"/>.
    /// </summary>
    public void Initialize(string appToken, long secretId, long[] secretInfo)
    {
        if (_adjust is not null)
        {
            return;
        }
        ArgumentNullException.ThrowIfNull(appToken);
        if (secretInfo is not { Length: 4 })
        {
            throw new ArgumentException(AdjustMessages.Format(AdjustMessages.BadSecretInfoFormat, secretInfo?.Length ?? 0), nameof(secretInfo));
        }
        string environment = GameSettings.IsRelease() ? "production" : "sandbox";
        string key = string.Concat(secretInfo.Select(n => n.ToString(CultureInfo.InvariantCulture)));
        var queue = new AttributionQueue(Path.Combine(AppInfo.PersistentDataPath, QueueFileName));
        _adjust = new AttributionSession(appToken, secretId, Encoding.UTF8.GetBytes(key), environment, GameSettings.IsCheatingUser, queue);
        s_logger.Info(AdjustMessages.Format(AdjustMessages.StartedFormat, environment, queue.Count));
        Track("session", null, null, null);
        StartRoutine(SendLoop(_adjust));
        // The desktop has no advertising id to ask for; the stored one stays empty.
        _googleAdId = "";
    }

    public void TrackEvent(string eventToken)
    {
        if (string.IsNullOrEmpty(eventToken))
        {
            return;
        }
        Track("event", eventToken, null, null);
    }

    public void TrackRevenue(string eventToken, string currency, double amount)
    {
        if (string.IsNullOrEmpty(eventToken))
        {
            return;
        }
        Track("event", eventToken, amount, currency ?? "");
    }

    /// <summary>The user id that later events carry as their callback parameter "userid".</summary>
    public void SetUID(string uid) => _uid = uid ?? "";

    /// <summary>While disabled nothing is tracked; what is queued waits.</summary>
    public void SetEnabled(bool enabled) => _enabled = enabled;

    public bool IsEnabled() => _enabled;

    /// <summary>In offline mode packages are queued but not sent; leaving it sends them at once.</summary>
    public void SetOfflineMode(bool offline)
    {
        _offline = offline;
        if (!offline)
        {
            _retryAt = 0;
            _retryDelay = 0;
        }
    }

    /// <summary>The attribution id the service gave this device; empty until it answered once.</summary>
    public string GetAdid() => _adjust?.Queue.Adid ?? "";

    public string GetIdfa() => "";

    public string GetGoogleID() => _googleAdId;

    public int GetAppTrackingAuthorizationStatus() => TrackingStatusUnavailable;

    public void RequestTrackingAuthorization(LuaFunction? function)
    {
        LuaFunctionHelper.Call(function, TrackingStatusUnavailable);
        LuaFunctionHelper.Dispose(function);
        s_logger.Info(AdjustMessages.TrackingAuthorizationCompleted + TrackingStatusUnavailable.ToString(CultureInfo.InvariantCulture));
    }

    public void AttributionChangedCallback(AdjustAttribution attribution) => s_logger.Info(AdjustMessages.AttributionChanged
        + Fields(("trackerName", attribution.trackerName), ("trackerToken", attribution.trackerToken), ("network", attribution.network),
            ("campaign", attribution.campaign), ("creative", attribution.creative), ("clickLabel", attribution.clickLabel), ("adid", attribution.adid)));

    public void EventSuccessCallback(AdjustResponse response) => s_logger.Info(AdjustMessages.EventTracked + EventFields(response));

    public void EventFailureCallback(AdjustResponse response) =>
        s_logger.Info(AdjustMessages.EventFailed + EventFields(response) + Fields(("WillRetry", WillRetry(response))));

    public void SessionSuccessCallback(AdjustResponse response) => s_logger.Info(AdjustMessages.SessionTracked + SessionFields(response));

    public void SessionFailureCallback(AdjustResponse response) =>
        s_logger.Info(AdjustMessages.SessionFailed + SessionFields(response) + Fields(("WillRetry", WillRetry(response))));

    private void Track(string kind, string? eventToken, double? revenue, string? currency)
    {
        string what = eventToken is null ? kind : kind + " " + eventToken;
        if (_adjust is null)
        {
            s_logger.Warn(AdjustMessages.Format(AdjustMessages.NotInitializedFormat, what));
            return;
        }
        if (!_enabled)
        {
            s_logger.Info(AdjustMessages.Format(AdjustMessages.DisabledFormat, what));
            return;
        }
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        if (eventToken is not null && _uid.Length > 0)
        {
            parameters["userid"] = _uid;
        }
        _adjust.Queue.Add(new AttributionPackage
        {
            Kind = kind,
            PackageId = Guid.NewGuid().ToString("N"),
            AppToken = _adjust.AppToken,
            Environment = _adjust.Environment,
            DeviceId = DeviceInfo.GetDeviceUniqueIdentifier(),
            CreatedAt = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            EventToken = eventToken,
            Revenue = revenue,
            Currency = currency,
            CallbackParameters = parameters,
        });
        if (eventToken is not null)
        {
            s_logger.Info(AdjustMessages.TrackEvent + eventToken);
        }
    }

    private IEnumerator SendLoop(AttributionSession session)
    {
        while (true)
        {
            AttributionPackage? head = session.Queue.Head;
            if (head is null || !_enabled || _offline || GameTime.RealTimeSinceStartup < _retryAt)
            {
                yield return null;
                continue;
            }
            byte[] body = head.ToBytes();
            using WebRequest request = WebRequest.Post(DesktopServices.AttributionAddress + head.Kind, body);
            request.SetRequestHeader("Authorization", session.Sign(body));
            request.SetRequestHeader("Content-Type", "application/json");
            request.ConnectTimeout = TimeSpan.FromSeconds(60);
            request.IdleTimeout = TimeSpan.FromSeconds(50);
            request.MaxBodyBytes = MaxAnswerBytes;
            yield return request.Send();
            Handle(session, head, request);
        }
    }

    private void Handle(AttributionSession session, AttributionPackage package, WebRequest request)
    {
        long status = request.StatusCode;
        if (status is >= 200 and <= 299 && request.Error is null)
        {
            AttributionAnswer? answer = AttributionAnswer.TryRead(request.Bytes);
            session.Queue.RemoveHead(answer?.Adid);
            _retryDelay = 0;
            if (session.LogCallbacks)
            {
                Report(package, request, answer, success: true, willRetry: false);
                if (answer?.Attribution is { } attribution && Describe(attribution) != _lastAttribution)
                {
                    _lastAttribution = Describe(attribution);
                    AttributionChangedCallback(new AdjustAttribution
                    {
                        trackerName = attribution.TrackerName,
                        trackerToken = attribution.TrackerToken,
                        network = attribution.Network,
                        campaign = attribution.Campaign,
                        creative = attribution.Creative,
                        clickLabel = attribution.ClickLabel,
                        adid = attribution.Adid,
                    });
                }
            }
            return;
        }
        // A package the service understood and refused does not become acceptable by waiting.
        bool forGood = status is >= 400 and <= 499 and not (408 or 429);
        if (forGood)
        {
            session.Queue.RemoveHead(null);
            s_logger.Error(AdjustMessages.Format(AdjustMessages.RefusedFormat, package.Describe(), request.Error ?? "", request.Text.Trim()));
        }
        else
        {
            _retryDelay = Math.Clamp(_retryDelay * 2, FirstRetrySeconds, LongestRetrySeconds);
            _retryAt = GameTime.RealTimeSinceStartup + _retryDelay;
            s_logger.Warn(AdjustMessages.Format(AdjustMessages.RetryFormat, package.Describe(), request.Error ?? "", _retryDelay, session.Queue.Count));
        }
        if (session.LogCallbacks)
        {
            Report(package, request, null, success: false, willRetry: !forGood);
        }
    }

    private void Report(AttributionPackage package, WebRequest request, AttributionAnswer? answer, bool success, bool willRetry)
    {
        var response = new AdjustResponse
        {
            Message = answer?.Message ?? request.Error ?? "",
            Timestamp = answer?.Timestamp ?? "",
            Adid = answer?.Adid ?? GetAdid(),
            EventToken = package.EventToken ?? "",
            CallbackId = package.PackageId,
            JsonResponse = request.Text,
            WillRetry = willRetry,
        };
        Action<AdjustResponse> callback = (package.EventToken is not null, success) switch
        {
            (true, true) => EventSuccessCallback,
            (true, false) => EventFailureCallback,
            (false, true) => SessionSuccessCallback,
            (false, false) => SessionFailureCallback,
        };
        callback(response);
    }

    private static string Describe(AttributionAnswer.AnsweredAttribution a) =>
        string.Join('\n', a.TrackerToken, a.TrackerName, a.Network, a.Campaign, a.Creative, a.ClickLabel, a.Adid);

    private static string WillRetry(AdjustResponse response) => response.WillRetry ? "True" : "False";

    private static string EventFields(AdjustResponse r) => Fields(("Message", r.Message), ("Timestamp", r.Timestamp), ("Adid", r.Adid),
        ("EventToken", r.EventToken), ("CallbackId", r.CallbackId), ("JsonResponse", r.JsonResponse));

    private static string SessionFields(AdjustResponse r) =>
        Fields(("Message", r.Message), ("Timestamp", r.Timestamp), ("Adid", r.Adid), ("JsonResponse", r.JsonResponse));

    private static string Fields(params (string Name, string Value)[] fields) =>
        string.Concat(fields.Select(f => "\n " + f.Name + ": " + f.Value));

    /// <summary>What attribution needs after <see cref="Initialize"/>: the app, its secret as a signing key, and the queue.</summary>
    private sealed class AttributionSession(string appToken, long secretId, byte[] signingKey, string environment, bool logCallbacks, AttributionQueue queue)
    {
        public string AppToken { get; } = appToken;

        public string Environment { get; } = environment;

        public bool LogCallbacks { get; } = logCallbacks;

        public AttributionQueue Queue { get; } = queue;

        public string Sign(byte[] body) =>
            "Signature secret_id=\"" + secretId.ToString(CultureInfo.InvariantCulture) + "\",algorithm=\"sha256\",signature=\""
            + Convert.ToHexStringLower(HMACSHA256.HashData(signingKey, body)) + "\"";
    }
}
