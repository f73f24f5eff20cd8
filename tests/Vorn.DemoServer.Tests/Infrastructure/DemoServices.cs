namespace VornDemoServer.Tests.Infrastructure;

/// <summary>The services' secrets the tests run the server with, and a clock the tests can move.</summary>
internal static class DemoServices
{
    public const string AppId = "1250000000";
    public const string Bucket = "shots-" + AppId;
    public const string SecretId = "AKIDdemo";
    public const string SecretKey = "demo-secret-key";
    public const string SessionToken = "demo-session-token";
    public const string AppToken = "vorndemoapp1";
    public const long AttributionSecretId = 3;
    public static readonly long[] SecretInfo = [1179023810, 624120581, 1530924651, 270541106];

    public static ServiceSecrets Secrets => new()
    {
        ObjectStore = new ObjectStoreSecrets { AppId = AppId, SecretId = SecretId, SecretKey = SecretKey, SessionToken = SessionToken },
        Attribution = new AttributionSecrets { AppToken = AppToken, SecretId = AttributionSecretId, SecretInfo = SecretInfo },
    };
}

/// <summary>The system clock moved by an offset that a test sets.</summary>
internal sealed class ShiftedClock : TimeProvider
{
    public TimeSpan Offset { get; set; }

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;
}
