/*
 * Formats message texts from values the caller passes in; nothing here checks a limit or writes a
 * log, so the caller decides when a message applies and sends it, as RichTextNode does for a
 * negative property.
 */
namespace VornFramework;

/// <summary>Every message text of the rich text and its nodes, so that tests and a grep find each use.</summary>
internal static class RichTextMessages
{
    internal const string MissingAssetHolder = "Missing `AssetHolder` Component would result in insanity. Ignore if you dont need AssetHolder.";

    internal static string TooLong(int length, int ceiling) =>
        $"A rich text of {length} characters is longer than the {ceiling} whose tags are read; it is shown as plain text.";

    internal static string TooManyElements(int found, int ceiling) =>
        $"A rich text holds at most {ceiling} elements; {found} tags were found, the ones after the first {ceiling} are shown as plain text.";

    internal static string Overlapping(string tag) =>
        $"The rich-text tag \"{Shorten(tag)}\" lies inside another tag and is shown as plain text.";

    /// <summary>
    /// The value comes already formatted, culture-invariant, from RichTextNode; for scale=-2 the
    /// node logs this and its scale stays 1.
    /// </summary>
    internal static string NegativeValue(string key, string value) =>
        $"The rich-text property {key}={value} cannot be negative; the default is kept.";

    internal static string NotATemplate(string key, string kind) =>
        $"The rich-text asset \"{key}\" of a {kind} element is not an object template; no object is made.";

    internal static string NoTextOnTemplate(string key) =>
        $"The rich-text asset \"{key}\" of a text element has no text on its root; its inner text is not shown.";

    /// <summary>
    /// Bounds how much of a tag reaches the log: 64 characters pass whole, while 200 become the
    /// first 64 plus an ellipsis, 65 in all.
    /// </summary>
    private static string Shorten(string tag) => tag.Length <= 64 ? tag : string.Concat(tag.AsSpan(0, 64), "…");
}
