using System.Globalization;
using System.Numerics;
using VornEngine.Values;

namespace VornEngine.Content;

/// <summary>
/// Every fault text of the asset types in one place, so that a grep finds each use and tests can
/// compare against the same words. Each names what was wrong and, where there is one, what is allowed.
/// </summary>
internal static class AssetMessages
{
    public static string Asset(string assetName, string fault) => $"asset '{assetName}': {fault}";

    public const string NotAnImage = "the data is not a PNG or JPEG image";

    public const string PngHeaderMissing = "the PNG has no IHDR header chunk";

    public const string PngChunkPastEnd = "a PNG chunk runs past the end of the data (the file is truncated)";

    public const string PngNoEnd = "the PNG ends without its IEND chunk (the file is truncated)";

    public const string JpegNoEnd = "the JPEG ends without its end-of-image marker (the file is truncated)";

    public const string JpegHeaderUnreadable = "the JPEG has no readable frame header";

    public static string PngBadDepth(int bitDepth, int colourType) => Format(
        $"the PNG's bit depth {bitDepth} with colour type {colourType} is not a valid combination");

    public static string ImageSizeOutOfRange(long width, long height) => Format(
        $"the image claims {width}x{height} pixels; each side must be 1 to {Texture.MaxSize}");

    public static string ImageLargerThanData(long width, long height, int length) => Format(
        $"the image claims {width}x{height} pixels, more than its {length} bytes can encode");

    public static string ImageUndecodable(string reason) => $"the image cannot be decoded: {reason}";

    public static string SpriteRectOutside(Rect rect, int width, int height) => Format(
        $"the sprite rectangle {rect} does not lie inside the {width}x{height} texture");

    public static string SpriteRectEmpty(Rect rect) => Format(
        $"the sprite rectangle {rect} has no area; width and height must be positive");

    public static string SpriteBorderInvalid(Vector4 border, Rect rect) => Format(
        $"the border (left {border.X}, bottom {border.Y}, right {border.Z}, top {border.W}) must be non-negative and fit in the rectangle {rect}");

    public static string SpritePivotInvalid(Vector2 pivot) => Format($"the pivot {pivot} is not a finite point");

    public static string SpritePixelsPerUnitInvalid(float pixelsPerUnit) => Format(
        $"pixels per unit must be a positive number, not {pixelsPerUnit}");

    public const string AtlasSpriteNameEmpty = "a sprite of the atlas has no name";

    public static string AtlasSprite(string spriteName, string fault) => $"sprite '{spriteName}': {fault}";

    public static string AtlasDuplicateSprite(string spriteName) => $"the atlas names the sprite '{spriteName}' twice";

    public const string NotAudio = "the data is neither a WAV file (RIFF/WAVE) nor an Ogg Vorbis file (OggS)";

    public static string WavChunkPastEnd(string chunkId, long declared, long available) => Format(
        $"the WAV chunk '{chunkId}' declares {declared} bytes but only {available} follow (the file is truncated)");

    public const string WavFormatMissing = "the WAV file has no 'fmt ' chunk before its 'data' chunk";

    public const string WavDataMissing = "the WAV file has no 'data' chunk";

    public static string WavFormatTooShort(int length, int needed) => Format(
        $"the WAV 'fmt ' chunk has {length} bytes; this format needs at least {needed}");

    public static string WavCodecUnsupported(int formatTag) => Format(
        $"WAV codec 0x{formatTag:X4} is not supported; allowed are integer PCM (0x0001) and IEEE float (0x0003)");

    public static string WavBitsUnsupported(string codec, int bits) => Format(
        $"{codec} WAV with {bits} bits per sample is not supported; allowed are {(codec == "float" ? "32" : "8, 16, 24 and 32")}");

    public static string WavBlockAlignMismatch(int blockAlign, int channels, int bits) => Format(
        $"the WAV frame size {blockAlign} does not match {channels} channels of {bits} bits");

    public static string WavPartialFrame(long dataLength, int blockAlign) => Format(
        $"the WAV data of {dataLength} bytes is not a whole number of {blockAlign}-byte frames");

    public static string AudioChannelsOutOfRange(int channels) => Format(
        $"the clip has {channels} channels; allowed are 1 to {AudioClip.MaxChannels}");

    public static string AudioFrequencyOutOfRange(long frequency) => Format(
        $"the clip's sample rate {frequency} Hz is outside 1 to {AudioClip.MaxFrequency} Hz");

    public static string AudioTooLong(double seconds) => Format(
        $"the clip lasts {seconds:0.0} s; at most {AudioClip.MaxLengthSeconds} s are allowed");

    public static string OggPageInvalid(long offset) => Format($"the Ogg page at byte {offset} is not a valid page");

    public static string OggPagePastEnd(long offset) => Format(
        $"the Ogg page at byte {offset} runs past the end of the data (the file is truncated)");

    public const string OggNoEndOfStream = "the Ogg stream ends without its last page (the file is truncated)";

    public static string OggUndecodable(string reason) => $"the Ogg Vorbis stream cannot be decoded: {reason}";

    public static string NotAFont(uint tag) => Format(
        $"the data is not a TrueType or OpenType font: it starts with 0x{tag:X8}; allowed are 0x00010000, 'true', 'OTTO' and 'ttcf'");

    public const string FontTooShort = "the font is too short to hold its header";

    public const string FontDirectoryPastEnd = "the font's table directory runs past the end of the data (the file is truncated)";

    public static string FontTablePastEnd(string tag) => $"the font table '{tag}' runs past the end of the data (the file is truncated)";

    private static string Format(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
