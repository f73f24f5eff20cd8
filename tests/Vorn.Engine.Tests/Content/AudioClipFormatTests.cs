/*
 * Checks how AudioClip.FromBytes treats damaged, dishonest and oddly paged WAV and Ogg Vorbis
 * input. WAV cases are built from chunks by TestWav. Ogg cases start from the bytes of one
 * fixture, copied, altered at known header offsets and, where a page must still pass its checksum,
 * resealed with OggCrc. Most cases expect an AssetFormatException with a given message, while a
 * few expect a clip of a known length. Tests about false sizes also bound the bytes allocated on
 * the current thread.
 */
using System.Buffers.Binary;
using System.Text;
using VornEngine.Content;

namespace VornEngine.Tests.Content;

public sealed class AudioClipFormatTests
{
    private const int Rate = 8000;

    /// <summary>
    /// Shared by the tests and data sources here, so a case that alters bytes must work on a clone.
    /// </summary>
    private static readonly byte[] s_ogg =
        FixtureFiles.Read(FixtureFiles.ToneOgg);

    private static byte[] Data(int length) => TestWav.Chunk("data", new byte[length]);

    /// <summary>
    /// Each row holds a case name, the clip's bytes and a piece of the expected message. The name
    /// is also passed as the asset name, so the message must repeat it.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenClips()
    {
        // The junk starts at byte s_ogg.Length, which is the offset the expected page error
        // states.
        byte[] oggWithJunk = [.. s_ogg, .. "junk that follows the stream's last page"u8];
        byte[] oggNotVorbis = (byte[])s_ogg.Clone();
        // The first match lies in the identification header, the stream's first packet. Block size
        // edits below count from this offset.
        int vorbis = s_ogg.AsSpan().IndexOf("vorbis"u8);
        // Six letters replace six, so no later offset or page length moves.
        oggNotVorbis.AsSpan(vorbis, 6).Fill((byte)'x');
        // The identification header's block sizes (0x0C: 2^12, then 0x0F: 2^15, past the format's
        // 2^13) sent the decoder into a loop without end; a comment that claims two gigabytes had
        // it allocate them.
        byte[] oggHugeBlocks = (byte[])s_ogg.Clone();
        // After the 6 letters come version (4 bytes), channels (1), rate (4) and three bitrates
        // (12), which puts the block sizes at 27. The low nibble of 0xFC gives 12 and the high
        // nibble 15, the two numbers in the expected message.
        oggHugeBlocks[vorbis + 27] = 0xFC;
        // Without a new checksum the page itself would be damaged, and the case would no longer
        // test the block sizes. The span has to start at the altered page, here the first of the
        // file.
        OggCrc.Reseal(oggHugeBlocks);
        byte[] oggLongComment = (byte[])s_ogg.Clone();
        // Type byte 3 marks the comment header. The type and the 6 letters take 7 bytes, and the
        // vendor text's 32-bit little-endian length follows.
        int comment = s_ogg.AsSpan().IndexOf("\u0003vorbis"u8);
        BinaryPrimitives.WriteInt32LittleEndian(oggLongComment.AsSpan(comment + 7), int.MaxValue);
        // The comment header is not on the first page, so the page's start is found by searching
        // back from the packet for the nearest "OggS".
        OggCrc.Reseal(oggLongComment.AsSpan(s_ogg.AsSpan(0, comment).LastIndexOf("OggS"u8)));
        // The first codebook claims sixteen million entries, past any codebook's, or a hundred
        // thousand, whose lengths would take far more bits than the header has: the decoder took
        // seconds to hours on either before it found the damage.
        int setup = s_ogg.AsSpan().IndexOf("\u0005vorbis"u8);
        // Both codebook cases alter this page, so both reseal from here.
        int setupPage = s_ogg.AsSpan(0, setup).LastIndexOf("OggS"u8);
        byte[] oggHugeCodebook = (byte[])s_ogg.Clone();
        // From the packet's start, 8 skips the type, "vorbis" and the codebook count, 3 the
        // codebook's sync pattern and 2 its dimensions. The next 3 bytes are the entry count, here
        // 0xFFFFFF = 16,777,215.
        oggHugeCodebook.AsSpan(setup + 8 + 3 + 2, 3).Fill(0xFF);
        OggCrc.Reseal(oggHugeCodebook.AsSpan(setupPage));
        byte[] oggLongCodebook = (byte[])s_ogg.Clone();
        // The count is little-endian: A0 86 01 is 0x0186A0 = 100,000. That is below the limit of 1
        // << 17 = 131,072, so this case gets past the size check and must fail on the bits its
        // lengths need.
        oggLongCodebook[setup + 8 + 3 + 2] = 0xA0;
        oggLongCodebook[setup + 8 + 3 + 3] = 0x86;
        oggLongCodebook[setup + 8 + 3 + 4] = 0x01;
        OggCrc.Reseal(oggLongCodebook.AsSpan(setupPage));
        // In "cut in the data" the samples start at byte 44: 12 for the RIFF header, 24 for the
        // format chunk and 8 for the data chunk's header. Cutting at 100 leaves 56 of the declared
        // 400 bytes. In "half a frame", 16-bit stereo has 4-byte frames, so 6 bytes end inside the
        // second.
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], AssetMessages.NotAudio },
            { "text", Encoding.UTF8.GetBytes("RIFF is not enough"), AssetMessages.NotAudio },
            { "riff of another kind", [.. "RIFF\u0004\0\0\0AVI "u8], AssetMessages.NotAudio },
            { "no chunks", TestWav.Riff(), AssetMessages.WavDataMissing },
            { "data before format", TestWav.Riff(Data(4), TestWav.Format(TestWav.Pcm, 1, Rate, 16)), AssetMessages.WavFormatMissing },
            { "format only", TestWav.Riff(TestWav.Format(TestWav.Pcm, 1, Rate, 16)), AssetMessages.WavDataMissing },
            { "short format", TestWav.Riff(TestWav.Chunk("fmt ", new byte[14]), Data(4)), AssetMessages.WavFormatTooShort(14, 16) },
            {
                "cut in the data", TestWav.Riff(TestWav.Format(TestWav.Pcm, 1, Rate, 16), Data(400))[..100],
                AssetMessages.WavChunkPastEnd("data", 400, 100 - 44)
            },
            { "adpcm", TestWav.Riff(TestWav.Format(2, 1, Rate, 4, blockAlign: 256), Data(256)), AssetMessages.WavCodecUnsupported(2) },
            { "extensible adpcm", TestWav.Riff(TestWav.Format(TestWav.Extensible, 1, Rate, 16, subFormat: 2), Data(4)), AssetMessages.WavCodecUnsupported(2) },
            { "12-bit", TestWav.Riff(TestWav.Format(TestWav.Pcm, 1, Rate, 12, blockAlign: 2), Data(4)), AssetMessages.WavBitsUnsupported("PCM", 12) },
            { "64-bit float", TestWav.Riff(TestWav.Format(TestWav.Float, 1, Rate, 64), Data(16)), AssetMessages.WavBitsUnsupported("float", 64) },
            { "frame size", TestWav.Riff(TestWav.Format(TestWav.Pcm, 2, Rate, 16, blockAlign: 2), Data(8)), AssetMessages.WavBlockAlignMismatch(2, 2, 16) },
            { "half a frame", TestWav.Riff(TestWav.Format(TestWav.Pcm, 2, Rate, 16), Data(6)), AssetMessages.WavPartialFrame(6, 4) },
            { "six channels", TestWav.Riff(TestWav.Format(TestWav.Pcm, 6, Rate, 16), Data(12)), AssetMessages.AudioChannelsOutOfRange(6) },
            { "no channels", TestWav.Riff(TestWav.Format(TestWav.Pcm, 0, Rate, 16, blockAlign: 0), Data(4)), AssetMessages.AudioChannelsOutOfRange(0) },
            { "zero rate", TestWav.Riff(TestWav.Format(TestWav.Pcm, 1, 0, 16), Data(4)), AssetMessages.AudioFrequencyOutOfRange(0) },
            { "ogg cut in half", s_ogg[..(s_ogg.Length / 2)], "runs past the end of the data (the file is truncated)" },
            { "ogg without its last page", s_ogg[..LastPageOffset(s_ogg)], AssetMessages.OggNoEndOfStream },
            { "ogg with junk after it", oggWithJunk, AssetMessages.OggPageInvalid(s_ogg.Length) },
            { "ogg page header only", [.. "OggS"u8, .. new byte[10]], AssetMessages.OggPagePastEnd(0) },
            { "ogg of another codec", oggNotVorbis, "the Ogg Vorbis stream cannot be decoded" },
            { "ogg with blocks past the largest size", oggHugeBlocks, AssetMessages.OggBlockSizesInvalid(12, 15) },
            { "ogg whose vendor text claims two gigabytes", oggLongComment, AssetMessages.OggCommentPastEnd },
            { "ogg whose codebook claims sixteen million entries", oggHugeCodebook, AssetMessages.VorbisCodebookTooLarge(0, 0xFFFFFF, 1 << 17) },
            { "ogg whose codebook claims more entries than its header holds", oggLongCodebook, AssetMessages.VorbisCodebookPastEnd(0) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void ABrokenClipIsAFormatErrorNamingTheAsset(string name, byte[] bytes, string fault)
    {
        var error = Assert.Throws<AssetFormatException>(() => AudioClip.FromBytes(name, bytes));

        // The prefix is checked apart from the fault because the rows hold only the part of the
        // message after the asset's name.
        Assert.StartsWith($"asset '{name}': ", error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Fact]
    public void AWavDataChunkClaimingGigabytesFailsBeforeAllocating()
    {
        // The declared size is a multiple of the 4-byte frame, so the partial frame rule cannot be
        // what refuses it. Only 64 bytes really follow.
        byte[] wav = TestWav.Riff(TestWav.Format(TestWav.Pcm, 2, Rate, 16), TestWav.Chunk("data", new byte[64], declaredSize: 0x7FFF_FFF0));
        // The counter covers this thread only, so tests running in parallel do not disturb the
        // difference.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var error = Assert.Throws<AssetFormatException>(() => AudioClip.FromBytes("liar", wav));

        Assert.Contains(AssetMessages.WavChunkPastEnd("data", 0x7FFF_FFF0, 64), error.Message);
        // One mebibyte leaves room for the exception and its text but not for a buffer of the
        // declared size.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    [Fact]
    public void AWavLongerThanTheLimitIsRefused()
    {
        // At one frame per second, 601 bytes of 8-bit mono last just over ten minutes.
        byte[] wav = TestWav.Riff(TestWav.Format(TestWav.Pcm, 1, 1, 8), Data(AudioClip.MaxLengthSeconds + 1));

        var error = Assert.Throws<AssetFormatException>(() => AudioClip.FromBytes("endless", wav));

        Assert.Contains(AssetMessages.AudioTooLong(AudioClip.MaxLengthSeconds + 1), error.Message);
    }

    [Fact]
    public void AnOggWhoseLastPageClaimsAnHourFailsBeforeDecoding()
    {
        byte[] ogg = (byte[])s_ogg.Clone();
        int last = LastPageOffset(ogg);
        // A page header keeps its 64-bit sample position at byte 6. On the last page it states the
        // stream's length: 22050 * 3600 samples at 22050 Hz are 3600 seconds.
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(last + 6), 22050L * 3600);
        OggCrc.Reseal(ogg.AsSpan(last));
        long before = GC.GetAllocatedBytesForCurrentThread();

        var error = Assert.Throws<AssetFormatException>(() => AudioClip.FromBytes("liar", ogg));

        Assert.Contains(AssetMessages.AudioTooLong(3600), error.Message);
        // The claimed 79,380,000 samples would take about 317 MB as floats, far over this bound of
        // 16 MiB.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 << 20);
    }

    [Fact]
    public void AnOggWhoseLastPageClaimsMinutesItDoesNotHoldDecodesWhatItHoldsWithoutAllocatingTheClaim()
    {
        byte[] ogg = (byte[])s_ogg.Clone();
        int last = LastPageOffset(ogg);
        // One second under the limit passes the length check, so the claim gets as far as the
        // decoder. Reserving its roughly 13 million floats would take over 50 MB and break the 8
        // MiB bound below.
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(last + 6), 22050L * (AudioClip.MaxLengthSeconds - 1));
        OggCrc.Reseal(ogg.AsSpan(last));
        long before = GC.GetAllocatedBytesForCurrentThread();

        AudioClip clip = AudioClip.FromBytes("liar", ogg);

        // The quarter second its packets hold, whole (the lying last page no longer trims the end).
        Assert.InRange(clip.Samples, 5512, 5512 + 256);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 8 << 20);
    }

    /// <summary>
    /// Each nibble is a power of two: 0xBB makes both block sizes 2^11 = 2048 and 0xDD makes both
    /// 2^13 = 8192, against the 1024 of the fixture's packets.
    /// </summary>
    [Theory]
    [InlineData(0xBB)]
    [InlineData(0xDD)]
    public void AnOggWhoseBlockSizesDoNotFitItsPacketsEndsAtItsClaim(byte blockSizes)
    {
        // Block sizes from the format's range but longer than the ones the packets were made with
        // decode to more audio than the last page says; asking the decoder for that had it loop.
        byte[] ogg = WithBlockSizes(s_ogg, blockSizes);

        AudioClip clip = AudioClip.FromBytes("resized", ogg);

        // All the audio is on the last page, so its position of 5512 cuts off the surplus. With
        // the audio on two pages the same change is an error, as StreamsBehindTheirPositions
        // shows.
        Assert.Equal(5512, clip.Samples);
    }

    [Fact]
    public void AnOggWhoseAudioSpansPagesAtTheirExactPositionsDecodesWhole()
    {
        // The split changes only the paging, so the clip must be as long as the unsplit fixture's.
        AudioClip clip = AudioClip.FromBytes("paged", SplitAudioPage(s_ogg, HonestSplit));

        Assert.Equal(5512, clip.Samples);
    }

    /// <summary>
    /// In the second row the first page ends at 2560 and six more packets add 6 * 512, giving 5632.
    /// The fixture's own end, 5512, trims 120 samples, less than one packet's output, whereas 3000
    /// lies 2632 behind.
    /// </summary>
    public static TheoryData<string, byte[]> StreamsBehindTheirPositions() => new()
    {
        // The decoder counts from the first page's position; a later page behind its count had it
        // loop without end. Longer blocks decode the same packets to more audio than the pages say.
        { "blocks of 2048 on pages made for 1024", WithBlockSizes(SplitAudioPage(s_ogg, HonestSplit), 0xBB) },
        { "a last page at sample 3000", SplitAudioPage(s_ogg, HonestSplit, lastPosition: 3000) },
    };

    [Theory]
    [MemberData(nameof(StreamsBehindTheirPositions))]
    public void AnOggWhosePagesStatePositionsBehindItsAudioIsAFormatError(string name, byte[] ogg)
    {
        var error = Assert.Throws<AssetFormatException>(() => AudioClip.FromBytes(name, ogg));

        // A pattern is used because the byte offset and sample counts differ between the rows.
        Assert.Matches("the Ogg page at byte [0-9]+ states sample [0-9]+, behind the [0-9]+ samples its packets decode to", error.Message);
    }

    // The fixture's twelve audio packets are 1024-sample blocks on its last page; after the first
    // six, the decoder has put out five half blocks.
    private static readonly (int Packets, long Position) HonestSplit = (6, 5 * 512);

    /// <summary>
    /// Returns a resealed copy with both block sizes replaced, the short one in the low nibble and
    /// the long one in the high. The identification header must be on the first page, since Reseal
    /// gets the whole stream.
    /// </summary>
    private static byte[] WithBlockSizes(byte[] ogg, byte blockSizes)
    {
        byte[] changed = (byte[])ogg.Clone();
        changed[changed.AsSpan().IndexOf("vorbis"u8) + 27] = blockSizes;
        OggCrc.Reseal(changed);
        return changed;
    }

    /// <summary>The fixture with its last page, all of its audio, cut in two pages after some packets.</summary>
    private static byte[] SplitAudioPage(byte[] ogg, (int Packets, long Position) split, long? lastPosition = null)
    {
        // Relies on the last page holding all the audio, as the fixture's does. Earlier pages are
        // copied through unchanged.
        int last = LastPageOffset(ogg);
        ReadOnlySpan<byte> page = ogg.AsSpan(last);
        // Byte 26 counts the lacing values, which start at byte 27 and give segment lengths. The
        // split counts one value as one packet, which holds only while packets are shorter than
        // 255 bytes.
        int segments = page[26];
        ReadOnlySpan<byte> lacing = page.Slice(27, segments);
        // The first page's share of the body is the sum of its lacing values, and the second page
        // takes the rest.
        int firstBody = 0;
        foreach (byte length in lacing[..split.Packets])
        {
            firstBody += length;
        }
        // The flags are cleared because the stream goes on after this page.
        byte[] first = Page(page, lacing[..split.Packets], page.Slice(27 + segments, firstBody), flags: 0, split.Position, sequenceStep: 0);
        // Without an override the second page keeps the position of the page that was cut, so the
        // stream's stated length does not change.
        long end = lastPosition ?? BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
        // Flag 4 marks the end of the stream, and the sequence step of 1 keeps the page numbers
        // consecutive.
        byte[] second = Page(page, lacing[split.Packets..], page[(27 + segments + firstBody)..], flags: 4, end, sequenceStep: 1);
        return [.. ogg.AsSpan(0, last), .. first, .. second];
    }

    /// <summary>
    /// Builds a page from the template's 27-byte header, so fields not set here, such as the
    /// stream's serial number, carry over. The lacing values must add up to the body's length and
    /// number at most 255, since their count is stored in one byte.
    /// </summary>
    private static byte[] Page(ReadOnlySpan<byte> template, ReadOnlySpan<byte> lacing, ReadOnlySpan<byte> body, byte flags, long position, int sequenceStep)
    {
        byte[] page = [.. template[..27], .. lacing, .. body];
        page[5] = flags;
        page[26] = (byte)lacing.Length;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), position);
        // Byte 18 holds the page's sequence number, counted on from the template's.
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(18), BinaryPrimitives.ReadInt32LittleEndian(template[18..]) + sequenceStep);
        // Resealing comes last because the checksum covers the header fields, lacing and body
        // written above.
        OggCrc.Reseal(page);
        return page;
    }

    /// <summary>
    /// Searches backwards for the page marker, which works as long as the last page's body does not
    /// contain the same four bytes. The result is -1 if there is no page.
    /// </summary>
    private static int LastPageOffset(byte[] ogg) => ogg.AsSpan().LastIndexOf("OggS"u8);
}
