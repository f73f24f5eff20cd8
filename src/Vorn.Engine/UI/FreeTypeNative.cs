using System.Runtime.InteropServices;

namespace VornEngine.UI;

/// <summary>
/// The few entry points of FreeType (the system's libfreetype.so.6) that the glyph atlas needs, in
/// the order of freetype.h followed by ftoutln.h. Glyphs are only ever loaded unscaled, so FreeType
/// never sets a size and never runs a font's hinting programs; scaling and rendering of the outline
/// happen through the outline calls, under a matrix this side chooses.
/// </summary>
/// <remarks>
/// The record offsets below are those of FreeType 2's public structures on an LP64 system, where
/// <c>FT_Long</c>, <c>FT_Pos</c> and <c>FT_Fixed</c> are 64 bits wide: they are read, never written,
/// except for the glyph slot's own outline, which FreeType lets its caller transform in place.
/// </remarks>
internal static unsafe partial class FreeTypeNative
{
    internal const string Library = "libfreetype.so.6";

    internal const int LoadNoScale = 1 << 0;
    internal const int LoadNoBitmap = 1 << 3;
    internal const int KerningUnscaled = 2;
    internal const int PixelModeGray = 2;
    internal const long FaceFlagScalable = 1 << 0;

    // FT_GLYPH_FORMAT_OUTLINE, the tag 'outl'.
    internal const int GlyphFormatOutline = 0x6F75746C;

    // FT_FaceRec.
    internal const int FaceFlagsOffset = 16;
    internal const int FaceUnitsPerEmOffset = 136;
    internal const int FaceAscenderOffset = 138;
    internal const int FaceDescenderOffset = 140;
    internal const int FaceHeightOffset = 142;
    internal const int FaceGlyphOffset = 152;

    // FT_GlyphSlotRec and the FT_Glyph_Metrics inside it.
    internal const int SlotHoriAdvanceOffset = 48 + 32;
    internal const int SlotFormatOffset = 144;
    internal const int SlotOutlineOffset = 200;

    [StructLayout(LayoutKind.Sequential)]
    internal struct Vector
    {
        public nint X;
        public nint Y;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct Matrix
    {
        public nint XX;
        public nint XY;
        public nint YX;
        public nint YY;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct BoundingBox
    {
        public nint XMin;
        public nint YMin;
        public nint XMax;
        public nint YMax;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct Bitmap
    {
        public uint Rows;
        public uint Width;
        public int Pitch;
        public byte* Buffer;
        public ushort GrayLevels;
        public byte PixelMode;
        public byte PaletteMode;
        public IntPtr Palette;
    }

    // Library and face.
    [LibraryImport(Library)]
    internal static partial int FT_Init_FreeType(out IntPtr library);

    [LibraryImport(Library)]
    internal static partial int FT_Done_FreeType(IntPtr library);

    [LibraryImport(Library)]
    internal static partial int FT_New_Memory_Face(IntPtr library, byte* file, nint size, nint faceIndex, out IntPtr face);

    [LibraryImport(Library)]
    internal static partial int FT_Done_Face(IntPtr face);

    // Glyphs.
    [LibraryImport(Library)]
    internal static partial uint FT_Get_Char_Index(IntPtr face, nuint charcode);

    [LibraryImport(Library)]
    internal static partial int FT_Load_Glyph(IntPtr face, uint glyphIndex, int loadFlags);

    [LibraryImport(Library)]
    internal static partial int FT_Get_Kerning(IntPtr face, uint left, uint right, uint kernMode, out Vector kerning);

    // Outlines.
    [LibraryImport(Library)]
    internal static partial void FT_Outline_Transform(IntPtr outline, in Matrix matrix);

    [LibraryImport(Library)]
    internal static partial void FT_Outline_Translate(IntPtr outline, nint xOffset, nint yOffset);

    [LibraryImport(Library)]
    internal static partial void FT_Outline_Get_CBox(IntPtr outline, out BoundingBox box);

    [LibraryImport(Library)]
    internal static partial int FT_Outline_Get_Bitmap(IntPtr library, IntPtr outline, in Bitmap bitmap);
}
