/*
 * Keeps the virtual list's wording in one place: fixed texts as constants, and two methods that
 * put the numbers of the failing request into the sentence.
 */
namespace VornFramework;

/// <summary>Every message text of the virtual list, so that tests and a grep find each use.</summary>
internal static class VirtualListMessages
{
    internal const string MustRegOnInitializeItem = "Must call RegOnInitializeItem.";

    internal const string MustRegOnRequestItem = "Must call RegOnRequestItem.";

    internal const string MustRegOnDestroyItem = "Must call RegOnDestroyItem.";

    internal const string MustRegGetItemPrefabIndex = "Must call RegGetItemPrefabIndex.";

    internal const string SetItemPrefabsAfterInitialize = "Call SetItemPrefabs is not allowed After Initialize.";

    internal const string ItemPrefabsNull = "ItemPrefabs cannot be null.";

    /// <summary>
    /// Ends in a colon, leaving room for the caller to append detail.
    /// </summary>
    internal const string ListNotEmpty = "List is not empty:";

    internal const string NoScrollView = "A virtual list needs a scroll view with a content on its object.";

    internal const string NoLayoutGroup = "The content of a virtual list needs a vertical or horizontal layout group.";

    internal static string MissingTemplate(int prefabIndex, int count) =>
        $"The virtual list has no template at index {prefabIndex} (it has {count}); the row is not shown.";

    /// <summary>
    /// The requested count is a long, so a number above the int range is still printed as asked:
    /// 3000000000 appears in full beside the ceiling that was kept.
    /// </summary>
    internal static string CountClamped(long requested, int ceiling) =>
        $"A virtual list holds at most {ceiling} rows; {requested} were asked for, {ceiling} are kept.";
}
