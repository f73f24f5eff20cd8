namespace VornFramework;

/// <summary>Every text the HTTP client logs or raises.</summary>
internal static class VornHttpClientMessages
{
    // Fixed by the log readers of the game: these texts are matched as they are.

    public const string SendPrefix = "On Send http Req with Url : ";
    public const string ReportPrefix = "On Report http Req with Url : ";

    public const string RequestSuccessPrefix = "Get [";
    public const string RequestSuccessMiddle = "]Rsp success, Status Code: ";
    public const string RequestServerError = "Request finished Successfully, but the server sent an error. Status Code: ";
    public const string RequestError = "Request Finished with Error! : ";
    public const string RequestAborted = "Request Aborted!";
    public const string RequestConnectTimedOut = "Connection Timed Out!";
    public const string RequestTimedOut = "Processing the request Timed Out!";

    public const string ReportSuccess = "Get Http Report Rsp success, Status Code: ";
    public const string ReportServerError = "Http Report finished Successfully, but the server sent an error. Status Code: ";
    public const string ReportError = "Http Report Finished with Error! : ";
    public const string ReportAborted = "Http Report Aborted!";
    public const string ReportConnectTimedOut = "Http Report Connection Timed Out!";
    public const string ReportTimedOut = "Http Report Processing the request Timed Out!";

    public const string StatusSeparator = "-";
    public const string Data = " Data: ";
    public const string NoException = "No Exception";

    /// <summary>What a successful response's log line says of the body instead of printing it.</summary>
    public static readonly string BodyTypeName = typeof(byte[]).ToString();

    // Raised or logged by this client alone.

    /// <summary>{0} the URL.</summary>
    public const string IllFormedUrlFormat = "an ill-formed URL \"{0}\": expected an absolute http:// or https:// URL";

    /// <summary>{0} the header's name.</summary>
    public const string BadHeaderFormat = "the header \"{0}\" has a name that is not an HTTP token or a value with a line break or NUL";

    /// <summary>{0} the request index, {1} why.</summary>
    public const string UndecodableFormat = "Get [{0}]Rsp cannot be decoded with the default key, the request counts as failed: {1}";

    /// <summary>{0} the request index.</summary>
    public const string SuccessCallbackErrorFormat = "Get [{0}]Rsp: the success callback raised an error";

    /// <summary>{0} the most bytes a response body may have.</summary>
    public const string BodyTooLargeFormat = "the response body is larger than the {0} bytes a response may have";

    public const string ConnectTimedOut = "no connection within the connect time-out";
}
