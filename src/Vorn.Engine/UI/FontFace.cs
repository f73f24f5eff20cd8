using System.Runtime.InteropServices;
using static VornEngine.UI.FreeTypeNative;

namespace VornEngine.UI;

/// <summary>
/// One font opened by FreeType, for the glyph atlas: line metrics, glyph lookup, advances, kerning
/// and coverage bitmaps, all in font units except the bitmaps. FreeType reads the font's tables
/// with its own bounds checks, which years of fuzzing by its makers have hardened; this side adds
/// only the checks on what FreeType hands back (sizes, formats) before using any of it.
/// </summary>
/// <remarks>
/// Each face has its own FreeType library object, since a library is not safe to share between
/// threads and faces of different fonts are used from wherever their atlas is. FreeType reads the
/// font's bytes in place for as long as the face lives, so they are copied once into native memory
/// that no collection can move and that the face frees with itself.
/// </remarks>
internal sealed unsafe class FontFace
{
    private readonly IntPtr _library;
    private readonly IntPtr _face;
    private readonly byte* _data;
    private readonly long _dataLength;

    private FontFace(IntPtr library, IntPtr face, byte* data, long dataLength, int ascent, int descent, int lineGap)
    {
        _library = library;
        _face = face;
        _data = data;
        _dataLength = dataLength;
        // The copy lives outside the managed heap; the collector must still count it, or faces that
        // are no longer used stay alive until managed allocation alone starts a collection.
        GC.AddMemoryPressure(dataLength);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    // A face lives as long as the atlas of its font, which lives as long as the font: nothing
    // holds on to it to close it earlier, so the collector closes it. The library owns its faces:
    // closing it closes the face too.
    ~FontFace()
    {
        FT_Done_FreeType(_library);
        NativeMemory.Free(_data);
        GC.RemoveMemoryPressure(_dataLength);
    }

    /// <summary>Font units above the baseline that a line reserves.</summary>
    public int Ascent { get; }

    /// <summary>Font units below the baseline that a line reserves, negative.</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>
    /// Opens the first font of <paramref name="bytes"/>, or returns null when FreeType cannot read
    /// it, it has no outlines to scale, or its line metrics leave no height to scale to.
    /// </summary>
    /// <exception cref="DllNotFoundException">FreeType is not installed.</exception>
    public static FontFace? Open(ReadOnlySpan<byte> bytes)
    {
        if (FT_Init_FreeType(out IntPtr library) != 0)
        {
            return null;
        }
        int size = Math.Max(1, bytes.Length);
        var data = (byte*)NativeMemory.Alloc((nuint)size);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        if (FT_New_Memory_Face(library, data, bytes.Length, 0, out IntPtr face) != 0)
        {
            FT_Done_FreeType(library);
            NativeMemory.Free(data);
            return null;
        }
        var record = (byte*)face;
        long flags = *(nint*)(record + FaceFlagsOffset);
        int unitsPerEm = *(ushort*)(record + FaceUnitsPerEmOffset);
        int ascent = *(short*)(record + FaceAscenderOffset);
        int descent = *(short*)(record + FaceDescenderOffset);
        int height = *(short*)(record + FaceHeightOffset);
        if ((flags & FaceFlagScalable) == 0 || unitsPerEm == 0 || ascent - descent <= 0)
        {
            FT_Done_FreeType(library);
            NativeMemory.Free(data);
            return null;
        }
        // The face's height is its line spacing: ascent, descent and gap together.
        return new FontFace(library, face, data, size, ascent, descent, height - ascent + descent);
    }

    /// <summary>The glyph of a character, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        return codepoint < 0 ? 0 : (int)Math.Min(FT_Get_Char_Index(_face, (nuint)codepoint), int.MaxValue);
    }

    /// <summary>
    /// The advance and the outline's box of a glyph in font units, or false when the glyph cannot be
    /// read (a damaged outline, or a glyph that is a bitmap only).
    /// </summary>
    public bool TryGetGlyph(int index, out int advance, out BoundingBox box)
    {
        advance = 0;
        box = default;
        if (LoadOutline(index) is not { } outline)
        {
            return false;
        }
        FT_Outline_Get_CBox(outline, out box);
        advance = (int)Math.Clamp(*(nint*)((byte*)Slot + SlotHoriAdvanceOffset), int.MinValue, int.MaxValue);
        return true;
    }

    /// <summary>
    /// Draws a glyph's coverage, scaled by <paramref name="scale"/>, into a top-down bitmap of
    /// <paramref name="width"/> by <paramref name="height"/> whose bottom-left corner is the pixel
    /// (<paramref name="left"/>, <paramref name="bottom"/>) of the glyph's own space, y up.
    /// </summary>
    public bool TryRender(int index, float scale, int left, int bottom, Span<byte> target, int width, int height)
    {
        if (width <= 0 || height <= 0 || target.Length < width * height || LoadOutline(index) is not { } outline)
        {
            return false;
        }
        // Font units to 26.6 pixels, in the 16.16 fixed point of FreeType's matrices.
        var toPixels = (nint)Math.Round(scale * 64.0 * 65536.0);
        FT_Outline_Transform(outline, new Matrix { XX = toPixels, YY = toPixels });
        FT_Outline_Translate(outline, -(nint)left * 64, -(nint)bottom * 64);
        target[..(width * height)].Clear();
        fixed (byte* pixels = target)
        {
            var bitmap = new Bitmap
            {
                Rows = (uint)height,
                Width = (uint)width,
                Pitch = width,
                Buffer = pixels,
                GrayLevels = 256,
                PixelMode = PixelModeGray,
            };
            return FT_Outline_Get_Bitmap(_library, outline, bitmap) == 0;
        }
    }

    /// <summary>The extra advance between two glyphs in font units, from the font's kerning table.</summary>
    public int Kerning(int left, int right)
    {
        if (FT_Get_Kerning(_face, (uint)left, (uint)right, KerningUnscaled, out Vector kerning) != 0)
        {
            return 0;
        }
        return (int)Math.Clamp(kerning.X, short.MinValue, short.MaxValue);
    }

    private IntPtr Slot => *(IntPtr*)((byte*)_face + FaceGlyphOffset);

    // Unscaled loading is also unhinted, so no program of the font ever runs.
    private IntPtr? LoadOutline(int index)
    {
        if (index < 0 || FT_Load_Glyph(_face, (uint)index, LoadNoScale | LoadNoBitmap) != 0)
        {
            return null;
        }
        var slot = (byte*)Slot;
        return *(int*)(slot + SlotFormatOffset) == GlyphFormatOutline ? (IntPtr)(slot + SlotOutlineOffset) : null;
    }
}
