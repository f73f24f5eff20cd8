namespace VornFramework;

/// <summary>
/// The scripts' way to ask for a store review. Forwards to the installed store front; without one
/// (as on Android) nothing is shown and the warnings say so.
/// </summary>
public static class ReviewUtility
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger("ReviewUtility").WithPrefixVornTag();

    private static IStoreFront? s_store;

    /// <summary>Installs the platform's store front; null goes back to showing nothing.</summary>
    public static void Install(IStoreFront? store) => s_store = store;

    public static void ShowReview()
    {
        s_logger.Warn("try show review.");
        if (s_store is null)
        {
            s_logger.Warn("android");
            return;
        }
        s_store.ShowReview();
    }

    internal static void ResetState() => s_store = null;
}
