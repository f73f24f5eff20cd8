using System.Globalization;

namespace VornEngine.Web;

/// <summary>
/// Every text the web request facility reports: the error texts a finished request carries in
/// <see cref="WebRequest.Error"/>, the messages of the exceptions it raises for misuse, and the
/// warnings it logs. Callers and tests compare against these rather than against copies of the words.
/// </summary>
public static class WebRequestErrors
{
    /// <summary>The whole-request time-out ran out before the transfer ended.</summary>
    public const string RequestTimeout = "Request timeout";

    /// <summary>The request was aborted before it ended.</summary>
    public const string RequestAborted = "Request aborted";

    /// <summary>Start of the text for a refused or unreachable server; the transport's reason follows.</summary>
    public const string CannotConnect = "Cannot connect to destination host";

    /// <summary>Start of the text for a host name that does not resolve; the resolver's reason follows.</summary>
    public const string CannotResolve = "Cannot resolve destination host";

    /// <summary>Start of the text for a failed TLS handshake; the reason follows.</summary>
    public const string SecureConnectionFailed = "Secure connection failed";

    /// <summary>Start of the text for a server that closed the connection before the whole body arrived.</summary>
    public const string ConnectionClosed = "Connection closed before the whole body arrived";

    public const string ReceivedOfFormat = "received {0} of {1} bytes";

    public const string ReceivedFormat = "received {0} bytes";

    /// <summary>Start of the text for a connection that failed while it was carrying data.</summary>
    public const string ConnectionLost = "Connection lost";

    /// <summary>Start of the text for a failure the facility did not foresee; the exception's message follows.</summary>
    public const string RequestFailed = "Request failed";

    public const string UrlEmpty = "The URL is empty";

    public const string InvalidUrlFormat = "\"{0}\" is not a valid URL";

    public const string UnsupportedUrlFormat =
        "Unsupported URL scheme \"{0}\" in \"{1}\"; expected http://, https://, file:// or a file path";

    public const string BodyTooLongFormat = "Response body is longer than the limit of {0} bytes";

    public const string BodyTooLongForMemoryFormat =
        "Response body is longer than {0} bytes, the most one request can hold in memory";

    public const string BodyFileWriteFailedFormat = "Cannot write the response body to {0}: {1}";

    /// <summary>
    /// Logged, not carried by the request, when a body file's write to the disk could not be
    /// started early: {0} the file, {1} why.
    /// </summary>
    public const string WriteBackFailedFormat =
        "Cannot start writing {0} to the disk early: {1}. The body is complete; making it durable may only take longer";

    /// <summary>Why no body file is written to the disk early any more: {0} the loader's reason.</summary>
    public const string WriteBackUnavailableFormat = "the system call is not available and will not be tried again ({0})";

    /// <summary>A failed system call's reason: {0} the system's text, {1} its error number.</summary>
    public const string SystemErrorFormat = "{0} (errno {1})";

    /// <summary>The request did not get under way in time: {0} the limit in seconds.</summary>
    public const string ConnectTimeoutFormat = "Connection timeout: the request did not get under way within {0} s";

    /// <summary>A running request stalled: {0} the limit in seconds.</summary>
    public const string IdleTimeoutFormat = "Transfer stalled: no data sent or received for {0} s";

    /// <summary>A file being sent ended early: {0} the file, {1} the bytes sent, {2} its length when the upload began.</summary>
    public const string UploadFileShrankFormat =
        "The file {0} changed while it was being sent: it ended after {1} of {2} bytes";

    /// <summary>A body was given to a request whose URL is not HTTP(S): {0} the method, {1} the URL.</summary>
    public const string BodyNeedsHttpFormat = "A {0} request needs an http:// or https:// URL, not \"{1}\"";

    public const string FileNotFoundFormat = "File not found: {0}";

    public const string FileReadFailedFormat = "Cannot read file {0}: {1}";

    public const string HeaderNeedsBodyFormat =
        "Request header \"{0}\" describes a request body, and a {1} request has none";

    public const string SendOffMainThread = "WebRequest.Send must be called on the main thread";

    public const string AlreadySent = "the request was already sent; make a new one to send again";

    public const string ChangeAfterSend = "a request cannot be changed after it was sent";

    public const string InvalidHeaderNameFormat =
        "\"{0}\" is not a valid header name; a name is one or more letters, digits or !#$%&'*+-.^_`|~";

    public const string InvalidHeaderValueFormat =
        "the value of header \"{0}\" contains a line break or a NUL character";

    /// <summary>The status line of a response whose status is not a success, such as "HTTP/1.1 404 Not Found".</summary>
    public static string HttpStatus(Version version, int statusCode, string? reasonPhrase) =>
        string.IsNullOrEmpty(reasonPhrase)
            ? string.Create(CultureInfo.InvariantCulture, $"HTTP/{version.Major}.{version.Minor} {statusCode}")
            : string.Create(CultureInfo.InvariantCulture, $"HTTP/{version.Major}.{version.Minor} {statusCode} {reasonPhrase}");

    internal static string WithReason(string start, string reason) => $"{start}: {reason}";

    internal static string Format(string format, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, format, values);
}
