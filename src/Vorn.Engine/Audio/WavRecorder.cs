using System.Buffers.Binary;
using System.Runtime.InteropServices;
using VornEngine.IO;
using VornEngine.Logging;

namespace VornEngine.Audio;

/// <summary>
/// Writes the mixer's stream into a WAV file of 32-bit float stereo frames. The samples go to a
/// temporary file beside the target as they come; <see cref="Complete"/> fills in the sizes, flushes
/// and renames it into place, so the target is either the whole recording or untouched.
/// </summary>
public sealed class WavRecorder : IAudioSink, IDisposable
{
    private const int HeaderLength = 44;
    private const int BytesPerFrame = AudioMixer.OutputChannels * sizeof(float);

    /// <summary>A WAV file counts its data in 32 bits; the recording stops short of that.</summary>
    public const long MaxDataBytes = uint.MaxValue - HeaderLength;

    private readonly string _path;
    private readonly string _temp;
    private readonly int _sampleRate;
    private FileStream? _file;
    private long _dataBytes;
    private bool _fullLogged;

    /// <summary>Opens the temporary file; an unwritable place throws the file system's error here, before anything plays.</summary>
    public WavRecorder(string path, int sampleRate)
    {
        _path = Path.GetFullPath(path);
        _sampleRate = sampleRate;
        if (Path.GetDirectoryName(_path) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }
        _temp = $"{_path}.{Guid.NewGuid():N}{AtomicFile.TempSuffix}";
        _file = new FileStream(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        _file.Write(new byte[HeaderLength]);
    }

    /// <summary>Stream frames written so far.</summary>
    public long Frames => _dataBytes / BytesPerFrame;

    public void Write(ReadOnlySpan<float> frames)
    {
        if (_file is null)
        {
            return;
        }
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(frames);
        long room = MaxDataBytes - _dataBytes;
        if (bytes.Length > room)
        {
            bytes = bytes[..(int)(room - room % BytesPerFrame)];
            if (!_fullLogged)
            {
                _fullLogged = true;
                EngineLog.Warning($"audio: the recording {_path} reached the largest size a WAV file holds; the rest is not written");
            }
        }
        _file.Write(bytes);
        _dataBytes += bytes.Length;
    }

    /// <summary>Finishes the file and moves it to its path.</summary>
    public void Complete()
    {
        ObjectDisposedException.ThrowIf(_file is null, this);
        _file.Position = 0;
        _file.Write(Header());
        _file.Flush(flushToDisk: true);
        _file.Dispose();
        _file = null;
        File.Move(_temp, _path, overwrite: true);
    }

    /// <summary>Without <see cref="Complete"/>, the temporary file is removed and the target left as it was.</summary>
    public void Dispose()
    {
        if (_file is null)
        {
            return;
        }
        _file.Dispose();
        _file = null;
        File.Delete(_temp);
    }

    private byte[] Header()
    {
        var header = new byte[HeaderLength];
        Span<byte> h = header;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(HeaderLength - 8 + _dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        // Format 3: IEEE float samples.
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 3);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], AudioMixer.OutputChannels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)_sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(_sampleRate * BytesPerFrame));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 32);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)_dataBytes);
        return header;
    }
}
