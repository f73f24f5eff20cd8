namespace VornFramework;

/// <summary>The response to a request of <see cref="VornHttpClient"/>, whatever its status.</summary>
public sealed class VornHttpClientResponse
{
    private string? _text;

    internal VornHttpClientResponse(int statusCode, string message, byte[] data)
    {
        StatusCode = statusCode;
        Message = message;
        Data = data;
    }

    public int StatusCode { get; }

    /// <summary>The status line's reason phrase ("OK", "Not Found"); empty when the server sent none.</summary>
    public string Message { get; }

    /// <summary>The whole body.</summary>
    public byte[] Data { get; }

    /// <summary>The body decoded as UTF-8.</summary>
    public string DataAsText => _text ??= System.Text.Encoding.UTF8.GetString(Data);

    /// <summary>A status of 200 to 299, or 304 (the cached copy is still good).</summary>
    public bool IsSuccess => IsSuccessStatus(StatusCode);

    public static bool IsSuccessStatus(int statusCode) => statusCode is >= 200 and <= 299 or 304;
}
