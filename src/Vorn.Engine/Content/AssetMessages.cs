/*
 * Composes the sentences that say why an image, sprite, sound, font, bundle or object template was
 * refused; it throws and logs nothing itself. Image, sprite, audio and font texts are bare faults,
 * which AssetFormatException.ForAsset puts behind the asset's name by way of Asset. Bundle and
 * decoding texts mostly open with a source or name the caller hands in, while template texts get
 * their opening from InTemplate or from a place the caller passes. The field texts at the end are
 * written to follow TemplateFieldInvalid's prefix. No state is kept, so calls may come in any
 * order and from any thread.
 */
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
    /// <summary>
    /// AssetFormatException.ForAsset builds its message here, so a fault passed in should read as
    /// the end of a sentence and not name the asset again.
    /// </summary>
    public static string Asset(string assetName, string fault) => $"asset '{assetName}': {fault}";

    public const string NotAnImage = "the data is not a PNG or JPEG image";

    public const string PngHeaderMissing = "the PNG has no IHDR header chunk";

    public const string PngChunkPastEnd = "a PNG chunk runs past the end of the data (the file is truncated)";

    public const string PngNoEnd = "the PNG ends without its IEND chunk (the file is truncated)";

    public const string JpegNoEnd = "the JPEG ends without its end-of-image marker (the file is truncated)";

    public const string JpegHeaderUnreadable = "the JPEG has no readable frame header";

    /// <summary>
    /// Both numbers are printed because validity depends on the pair: PNG allows depth 16 with
    /// colour type 2 but not with colour type 3.
    /// </summary>
    public static string PngBadDepth(int bitDepth, int colourType) => Format(
        $"the PNG's bit depth {bitDepth} with colour type {colourType} is not a valid combination");

    /// <summary>
    /// The sides are long so that an unsigned 32-bit size from a header, up to 4294967295, prints
    /// as claimed instead of wrapping to a negative int.
    /// </summary>
    public static string ImageSizeOutOfRange(long width, long height) => Format(
        $"the image claims {width}x{height} pixels; each side must be 1 to {Texture.MaxSize}");

    /// <summary>
    /// The length is that of the encoded data in bytes, not of the decoded pixels.
    /// </summary>
    public static string ImageLargerThanData(long width, long height, int length) => Format(
        $"the image claims {width}x{height} pixels, more than its {length} bytes can encode");

    public static string ImageUndecodable(string reason) => $"the image cannot be decoded: {reason}";

    public static string SpriteRectOutside(Rect rect, int width, int height) => Format(
        $"the sprite rectangle {rect} does not lie inside the {width}x{height} texture");

    /// <summary>
    /// Kept apart from SpriteRectOutside because a rectangle of zero width can still lie within the
    /// texture, and the text about bounds would then mislead.
    /// </summary>
    public static string SpriteRectEmpty(Rect rect) => Format(
        $"the sprite rectangle {rect} has no area; width and height must be positive");

    /// <summary>
    /// The border's components run left, bottom, right, top: a Vector4 of (1, 2, 3, 4) prints as
    /// left 1, bottom 2, right 3, top 4.
    /// </summary>
    public static string SpriteBorderInvalid(Vector4 border, Rect rect) => Format(
        $"the border (left {border.X}, bottom {border.Y}, right {border.Z}, top {border.W}) must be non-negative and fit in the rectangle {rect}");

    /// <summary>
    /// Vector2 formats itself with the culture it is given, so a pivot with an undefined X reads
    /// &lt;NaN, 0.5&gt; everywhere.
    /// </summary>
    public static string SpritePivotInvalid(Vector2 pivot) => Format($"the pivot {pivot} is not a finite point");

    public static string SpritePixelsPerUnitInvalid(float pixelsPerUnit) => Format(
        $"pixels per unit must be a positive number, not {pixelsPerUnit}");

    public const string AtlasSpriteNameEmpty = "a sprite of the atlas has no name";

    /// <summary>
    /// Adds the inner level of a nested message. With Asset around it, a fault of sprite "ok" in
    /// atlas "ui" reads "asset 'ui': sprite 'ok': ...".
    /// </summary>
    public static string AtlasSprite(string spriteName, string fault) => $"sprite '{spriteName}': {fault}";

    public static string AtlasDuplicateSprite(string spriteName) => $"the atlas names the sprite '{spriteName}' twice";

    /// <summary>
    /// AudioClip.FromBytes reports this after looking at the first bytes alone, so empty data and a
    /// RIFF file of another kind than WAVE end here too.
    /// </summary>
    public const string NotAudio = "the data is neither a WAV file (RIFF/WAVE) nor an Ogg Vorbis file (OggS)";

    public static string WavChunkPastEnd(string chunkId, long declared, long available) => Format(
        $"the WAV chunk '{chunkId}' declares {declared} bytes but only {available} follow (the file is truncated)");

    public const string WavFormatMissing = "the WAV file has no 'fmt ' chunk before its 'data' chunk";

    public const string WavDataMissing = "the WAV file has no 'data' chunk";

    public static string WavFormatTooShort(int length, int needed) => Format(
        $"the WAV 'fmt ' chunk has {length} bytes; this format needs at least {needed}");

    /// <summary>
    /// X4 pads the tag to four hex digits, so 85 prints as 0x0055 and lines up with the two allowed
    /// codes in the text.
    /// </summary>
    public static string WavCodecUnsupported(int formatTag) => Format(
        $"WAV codec 0x{formatTag:X4} is not supported; allowed are integer PCM (0x0001) and IEEE float (0x0003)");

    /// <summary>
    /// The codec word also picks the list of allowed sizes. The match is exact: "float" gives 32,
    /// and other spellings, "Float" included, give the integer list.
    /// </summary>
    public static string WavBitsUnsupported(string codec, int bits) => Format(
        $"{codec} WAV with {bits} bits per sample is not supported; allowed are {(codec == "float" ? "32" : "8, 16, 24 and 32")}");

    /// <summary>
    /// The frame size is in bytes while the sample size is in bits: 2 channels of 16 bits make a
    /// frame of 4 bytes.
    /// </summary>
    public static string WavBlockAlignMismatch(int blockAlign, int channels, int bits) => Format(
        $"the WAV frame size {blockAlign} does not match {channels} channels of {bits} bits");

    /// <summary>
    /// For example, 10 bytes of data in 4-byte frames leave 2 bytes that belong to no complete
    /// frame.
    /// </summary>
    public static string WavPartialFrame(long dataLength, int blockAlign) => Format(
        $"the WAV data of {dataLength} bytes is not a whole number of {blockAlign}-byte frames");

    /// <summary>
    /// AudioClip.CheckLayout holds the count as a long and caps it at int.MaxValue before the cast,
    /// so a huge count prints as 2147483647.
    /// </summary>
    public static string AudioChannelsOutOfRange(int channels) => Format(
        $"the clip has {channels} channels; allowed are 1 to {AudioClip.MaxChannels}");

    public static string AudioFrequencyOutOfRange(long frequency) => Format(
        $"the clip's sample rate {frequency} Hz is outside 1 to {AudioClip.MaxFrequency} Hz");

    /// <summary>
    /// CheckLayout passes frames divided by the sample rate: 28848000 frames at 48000 Hz print as
    /// 601.0 s against the limit of 600.
    /// </summary>
    public static string AudioTooLong(double seconds) => Format(
        $"the clip lasts {seconds:0.0} s; at most {AudioClip.MaxLengthSeconds} s are allowed");

    public static string OggPageInvalid(long offset) => Format($"the Ogg page at byte {offset} is not a valid page");

    public static string OggPagePastEnd(long offset) => Format(
        $"the Ogg page at byte {offset} runs past the end of the data (the file is truncated)");

    /// <summary>
    /// Takes the exponents, not the sizes: 8 and 11 stand for blocks of 256 and 2048 samples.
    /// Passing the sizes themselves would print 2^256.
    /// </summary>
    public static string OggBlockSizesInvalid(int shortExponent, int longExponent) => Format(
        $"the Vorbis identification header's block sizes 2^{shortExponent} and 2^{longExponent} are not two sizes from 2^6 to 2^13, the short one first");

    public const string OggCommentPastEnd = "the Vorbis comment header claims texts longer than the header (the file is damaged)";

    public static string VorbisCodebookPastEnd(long book) => Format(
        $"the Vorbis setup header's codebook {book} needs more bits than the header holds (the file is damaged)");

    /// <summary>
    /// The limit comes from the caller, unlike the audio limits above, which are read from
    /// AudioClip.
    /// </summary>
    public static string VorbisCodebookTooLarge(long book, long entries, long limit) => Format(
        $"the Vorbis setup header's codebook {book} has {entries} entries, more than the {limit} a codebook may have");

    /// <summary>
    /// The position is the one the page states and decoded is the count reached by decoding;
    /// swapping the two longs compiles but reverses the meaning.
    /// </summary>
    public static string OggPositionBehindAudio(long offset, long position, long decoded) => Format(
        $"the Ogg page at byte {offset} states sample {position}, behind the {decoded} samples its packets decode to (the file is damaged)");

    public const string OggNoEndOfStream = "the Ogg stream ends without its last page (the file is truncated)";

    public static string OggUndecodable(string reason) => $"the Ogg Vorbis stream cannot be decoded: {reason}";

    /// <summary>
    /// The tag must be read with the file's first byte highest, so that the hex digits follow the
    /// bytes: a file starting 89 50 4E 47 prints as 0x89504E47. X8 keeps the leading zeros.
    /// </summary>
    public static string NotAFont(uint tag) => Format(
        $"the data is not a TrueType or OpenType font: it starts with 0x{tag:X8}; allowed are 0x00010000, 'true', 'OTTO' and 'ttcf'");

    public const string FontTooShort = "the font is too short to hold its header";

    public const string FontDirectoryPastEnd = "the font's table directory runs past the end of the data (the file is truncated)";

    public static string FontTablePastEnd(string tag) => $"the font table '{tag}' runs past the end of the data (the file is truncated)";

    // Bundle files. Numbers in these texts and in those below follow the current culture.

    public static string NotABundleFile(string source, string detail) => $"{source} is not a bundle file: {detail}";

    public static string BundleAssetUnnamed(string source, string bundleName) =>
        $"{source}: an asset of bundle \"{bundleName}\" has no name";

    public static string BundleAssetTypeUnknown(string source, string assetName, string type) =>
        $"{source}: asset \"{assetName}\" has the unknown type \"{type}\"";

    public static string BundleAssetEntryAbsent(string source, string assetName, string entry) =>
        $"{source}: asset \"{assetName}\" names the entry \"{entry}\", which the file does not hold";

    public static string BundleAssetNameTwice(string source, string bundleName, string assetName) =>
        $"{source}: bundle \"{bundleName}\" lists the asset name \"{assetName}\" twice";

    public static string BundleDescriptionMissing(string source) => $"{source} has no {BundleFormat.DescriptionEntry}";

    public static string BundleDescriptionTooLarge(string source, long maxBytes) =>
        $"{source}: {BundleFormat.DescriptionEntry} is larger than {maxBytes} bytes";

    public static string BundleDescriptionUnreadable(string source, string detail) =>
        $"{source}: {BundleFormat.DescriptionEntry} cannot be read: {detail}";

    public static string BundleDescriptionEmpty(string source) => $"{source}: {BundleFormat.DescriptionEntry} is empty";

    public static string BundleFormatUnsupported(string source, int format) =>
        $"{source}: bundle format {format} is not the supported format {BundleFormat.Version}";

    public static string BundleNameInvalid(string source, string bundleName) => $"{source}: \"{bundleName}\" is not a valid bundle name";

    /// <summary>
    /// Length is the unpacked size, storedLength the size inside the file and fileLength that of
    /// the whole file. Three longs in a row compile in any order, so keep this one.
    /// </summary>
    public static string BundleEntrySizeImpossible(string source, string entry, long length, long storedLength, long fileLength) =>
        $"{source}: the entry \"{entry}\" claims {length} bytes stored in {storedLength}, which a file of {fileLength} bytes cannot hold";

    /// <summary>
    /// Names neither source nor asset; it needs a text around it that does, such as one taking a
    /// detail.
    /// </summary>
    public static string EntrySizeNotAsClaimed(long length) => $"the entry does not hold the {length} bytes it claims";

    /// <summary>
    /// The actual hash comes first and the expected one second. Both are Hash128, so the compiler
    /// does not catch a swap.
    /// </summary>
    public static string BundleHashMismatch(string source, Hash128 actual, Hash128 expected) =>
        $"{source}: the bundle's hash is {actual}, not the expected {expected}";

    /// <summary>
    /// Promises a new fetch, so it suits a caller that goes back to the source after dropping the
    /// copy.
    /// </summary>
    public static string CachedBundleDropped(string path, string reason) =>
        $"bundle cache: the cached copy {path} is damaged and is fetched again from its source: {reason}";

    public static string CachedBundleNotRemoved(string path, string reason) => $"bundle cache: the damaged copy {path} cannot be removed: {reason}";

    public static string BundleEntryMissing(string bundleName, string assetName) =>
        $"bundle \"{bundleName}\": the entry of asset \"{assetName}\" is missing";

    public static string BundleAssetTruncated(string bundleName, string assetName) =>
        $"bundle \"{bundleName}\": asset \"{assetName}\" is truncated";

    public static string BundleAssetUnreadable(string bundleName, string assetName, string detail) =>
        $"bundle \"{bundleName}\": asset \"{assetName}\" cannot be read: {detail}";

    // Decoding an entry into its asset; {name} is what the asset is called, with its bundle when it has one.

    public static string AssetTypeUnknown(string name, string type) => $"{name}: unknown asset type \"{type}\"";

    public static string AssetMalformed(string name, string detail) => $"{name}: the asset or its metadata is malformed: {detail}";

    /// <summary>
    /// Carries no asset name, so whoever reports it has to add one, as AssetLoadOperation does for
    /// messages it catches.
    /// </summary>
    public static string DecodedNotAnAsset(string typeName) => $"decoding gave {typeName}, not an asset";

    public static string AtlasSpritesMissing(string name) => $"{name}: an atlas needs a \"sprites\" list in its metadata";

    public static string AtlasSpriteUnnamed(string name) => $"{name}: a sprite has no name";

    public static string AtlasSpriteRectMissing(string name, string spriteName) =>
        $"{name}: sprite \"{spriteName}\" has no rect of four numbers";

    public static string DataAssetClassMissing(string name) => $"{name}: a data asset needs a \"class\" in its metadata";

    public static string DataAssetClassUnknown(string name, string className) =>
        $"{name}: \"{className}\" is not a data asset class of this program";

    public static string DataAssetNull(string name) => $"{name}: the data is null";

    public static string DataAssetInvalid(string name, string typeName, string detail) => $"{name}: not a valid {typeName}: {detail}";

    public static string ManifestNull(string name) => $"{name}: the manifest is null";

    public static string ManifestInvalid(string name, string detail) => $"{name}: not a valid bundle manifest: {detail}";

    // Object templates: where a text names a place, it is the path of an object in the template.

    public static string TemplateNotJson(string template, string detail) => $"template \"{template}\" is not JSON: {detail}";

    /// <summary>
    /// For text that parses as JSON but has the wrong shape; a parse failure has its own wording in
    /// TemplateNotJson.
    /// </summary>
    public static string TemplateMalformed(string template, string detail) => InTemplate(template, $"malformed: {detail}");

    public static string TemplateNotBuilt(string template, string detail) => InTemplate(template, $"cannot be built: {detail}");

    public static string TemplateNotAnObject(string template, string where) => InTemplate(template, $"{where} is not an object");

    public static string TemplateObjectUnnamed(string template, string where) => InTemplate(template, $"{where} has no \"name\"");

    public static string TemplateComponentUntyped(string template, string at) =>
        InTemplate(template, $"a component of {at} has no \"type\"");

    public static string TemplateComponentUnknown(string template, string at, string typeName) =>
        InTemplate(template, $"{at} names the component class \"{typeName}\", which this program does not have");

    public static string TemplateTransformAsComponent(string template, string at) =>
        InTemplate(template, $"{at} lists a transform as a component; use \"position\", \"rotation\" and \"scale\"");

    public static string TemplateVectorInvalid(string template, string where) => InTemplate(template, $"{where} needs three numbers");

    /// <summary>
    /// Does not go through InTemplate, so the place passed in has to identify the template if the
    /// reader needs it. The type name comes before the field here, the reverse of
    /// TemplateFieldInvalid.
    /// </summary>
    public static string TemplateFieldUnknown(string where, string typeName, string field) =>
        $"{where}: {typeName} has no stored field \"{field}\"";

    /// <summary>
    /// Frames a field text from below: place "Hud/Bar", field "tint", type "Image" and
    /// FieldColourExpected give: Hud/Bar: field "tint" of Image: expected an array of 3 or 4
    /// numbers.
    /// </summary>
    public static string TemplateFieldInvalid(string where, string field, string typeName, string detail) =>
        $"{where}: field \"{field}\" of {typeName}: {detail}";

    // Why one field value does not convert; the field's text above puts it in its place.

    public static string FieldNumbersExpected(int count) => $"expected an array of {count} numbers";

    public const string FieldColourExpected = "expected an array of 3 or 4 numbers";

    /// <summary>
    /// The channel is a float formatted in the current culture, so 300.5 reads 300,5 where the
    /// comma is the decimal sign.
    /// </summary>
    public static string FieldColourChannelOutOfRange(float channel) => $"a colour channel of 0 to 255, not {channel}";

    public static string FieldObjectMissing(string path) => $"no object \"{path}\" in the template";

    public static string FieldComponentMissing(string path, string component) => $"object \"{path}\" has no {component}";

    public const string FieldAssetBundleMissing = "an asset reference needs \"bundle\"";

    public const string FieldAssetNameMissing = "an asset reference needs \"name\"";

    /// <summary>
    /// A plain literal, not an interpolated one, which is why the braces of the JSON sample stand
    /// single; adding a $ would require doubling them.
    /// </summary>
    public const string FieldReferenceExpected = "an object field needs {\"ref\": path} or {\"asset\": {...}}";

    public static string FieldAssetNotFound(string bundleName, string assetName, string typeName) =>
        $"the asset {bundleName}/{assetName} was not found as {typeName}";

    /// <summary>
    /// Tells an unloaded bundle apart from FieldAssetNotInBundle, where the bundle is there but
    /// yields no fitting asset; the remedies differ.
    /// </summary>
    public static string FieldAssetBundleNotLoaded(string bundleName, string assetName) =>
        $"the asset {bundleName}/{assetName} is in a bundle that is not loaded";

    public static string FieldAssetNotInBundle(string bundleName, string assetName, string typeName) =>
        $"bundle \"{bundleName}\" has no asset \"{assetName}\" that loads as {typeName}";

    /// <summary>
    /// Gives the template texts one shared opening, so a change of wording here reaches the methods
    /// that call it.
    /// </summary>
    private static string InTemplate(string template, string fault) => $"template \"{template}\": {fault}";

    /// <summary>
    /// The parameter type matters: an interpolated string passed as FormattableString arrives with
    /// its values still unformatted, so the invariant culture can be applied here. Were it a
    /// string, the values would already have been formatted in the current culture, and 601.0 could
    /// read 601,0, which breaks comparing texts across machines.
    /// </summary>
    private static string Format(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
