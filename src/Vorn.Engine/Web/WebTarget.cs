namespace VornEngine.Web;

/// <summary>
/// Where a request goes, decided once from its URL: an HTTP(S) address, a local file, or a URL
/// that cannot be fetched (kept with its error text, which the request reports when it ends).
/// </summary>
internal sealed class WebTarget
{
    private WebTarget(WebTargetKind kind, Uri? uri, string? path, string? error)
    {
        Kind = kind;
        Uri = uri;
        Path = path;
        Error = error;
    }

    public WebTargetKind Kind { get; }

    /// <summary>The address of an HTTP(S) target.</summary>
    public Uri? Uri { get; }

    /// <summary>The full path of a file target.</summary>
    public string? Path { get; }

    /// <summary>Why an invalid target cannot be fetched.</summary>
    public string? Error { get; }

    public static WebTarget Parse(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return Invalid(WebRequestErrors.UrlEmpty);
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                return new WebTarget(WebTargetKind.Http, uri, null, null);
            }
            if (uri.IsFile)
            {
                // Absolute paths parse as file URIs too; LocalPath undoes the URL escaping of both.
                return FromPath(uri.LocalPath);
            }
            return Invalid(WebRequestErrors.Format(WebRequestErrors.UnsupportedUrlFormat, uri.Scheme, url));
        }
        if (url.Contains("://", StringComparison.Ordinal))
        {
            // Meant as a URL but malformed; read as a path it would only give a puzzling file error.
            return Invalid(WebRequestErrors.Format(WebRequestErrors.InvalidUrlFormat, url));
        }
        // Not a URL at all: a path relative to the working folder.
        return FromPath(url);
    }

    private static WebTarget FromPath(string path)
    {
        try
        {
            return new WebTarget(WebTargetKind.File, null, System.IO.Path.GetFullPath(path), null);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Invalid(WebRequestErrors.Format(WebRequestErrors.FileReadFailedFormat, path, e.Message));
        }
    }

    private static WebTarget Invalid(string error) => new(WebTargetKind.Invalid, null, null, error);
}

internal enum WebTargetKind
{
    Invalid,
    Http,
    File,
}
