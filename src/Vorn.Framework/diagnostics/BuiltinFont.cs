using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using VornEngine.Content;

namespace VornFramework;

/// <summary>
/// The font of the framework's own screens (log viewer, frame-rate display, desktop alert box):
/// DejaVu Sans, shipped inside this assembly so those screens draw before, and without, any game
/// content. Read once per process; the engine's glyph atlas for it is shared by every screen.
/// </summary>
public static class BuiltinFont
{
    /// <summary>The name of the embedded font file.</summary>
    public const string ResourceName = "VornFramework.Fonts.DejaVuSans.ttf";

    private static readonly Lazy<Font> s_font = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Font Font => s_font.Value;

    // Game text whose font arrives damaged still says something, in this font; offering it costs
    // nothing until such a font turns up, since the delegate reads the resource only when asked.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "It only hands the engine a delegate; nothing is read until a font fails.")]
    internal static void OfferAsFallback() => Font.Fallback ??= () => s_font.Value;

    private static Font Load()
    {
        using Stream stream = typeof(BuiltinFont).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the framework assembly carries no font resource \"{ResourceName}\"");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return Font.FromBytes("DejaVuSans", bytes);
    }
}
