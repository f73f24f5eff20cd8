namespace Vorn.TestSupport;

/// <summary>Mono 16-bit WAV files of silence: on a machine with a real sound card tests must not be heard.</summary>
public static class SilentWav
{
    public static byte[] Bytes(int samples, int rate)
    {
        using var wav = new MemoryStream();
        using (var w = new BinaryWriter(wav))
        {
            w.Write("RIFF"u8);
            w.Write(36 + samples * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples * 2);
            w.Write(new byte[samples * 2]);
        }
        return wav.ToArray();
    }
}
