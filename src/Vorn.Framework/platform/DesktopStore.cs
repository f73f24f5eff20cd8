namespace VornFramework;

/// <summary>
/// The desktop's store front: the game's store and review pages are web pages, opened with the
/// desktop's opener. A "{appId}" in the store address is replaced with the (escaped) app id the
/// scripts give. Without a configured page the call says so in the log.
/// </summary>
public sealed class DesktopStore : IStoreFront
{
    public const string AppIdPlaceholder = "{appId}";

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<DesktopStore>().WithPrefixVornTag();

    private readonly string _storeUrl;
    private readonly string _reviewUrl;
    private readonly DesktopOpener _opener;

    public DesktopStore(string storeUrl, string reviewUrl, DesktopOpener opener)
    {
        _storeUrl = storeUrl ?? "";
        _reviewUrl = reviewUrl ?? "";
        _opener = opener;
    }

    public void ShowReview()
    {
        if (_reviewUrl.Length == 0)
        {
            s_logger.Warn("ShowReview: the game names no review page");
            return;
        }
        _opener.Open(_reviewUrl);
    }

    public void ToStore(string appId)
    {
        if (_storeUrl.Length == 0)
        {
            s_logger.Warn(["ToStore(", appId, "): the game names no store page"]);
            return;
        }
        _opener.Open(_storeUrl.Replace(AppIdPlaceholder, Uri.EscapeDataString(appId ?? ""), StringComparison.Ordinal));
    }
}
