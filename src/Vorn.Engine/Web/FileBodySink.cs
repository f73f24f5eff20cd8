using System.Buffers;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using VornEngine.IO;
using VornEngine.Logging;

namespace VornEngine.Web;

/// <summary>
/// Writes the body into a file as it arrives, so that large or many bodies never sit in memory.
/// The bytes go to a unique file beside the target, which takes the target's name only when the
/// transfer succeeded: the target never shows a partial body, and a failed transfer leaves nothing.
/// </summary>
internal sealed partial class FileBodySink : BodySink
{
    // Bytes arrive in the socket's small reads; they are gathered up to this much so that a
    // typical bundle reaches the file in one write instead of dozens.
    private const int MaxBufferBytes = 1024 * 1024;
    private const int MinBufferBytes = 64 * 1024;

    // An announced length is only a claim: disk space for more than this is taken as bytes arrive.
    private const long MaxPreallocatedBytes = 64L * 1024 * 1024;

    private readonly string _path;
    private readonly string _temp;
    private SafeFileHandle? _handle;
    private bool _tempExists;
    private long _offset;
    private byte[]? _buffer;
    private int _buffered;

    public FileBodySink(string path, long maxBytes, bool hash) : base(maxBytes, hash)
    {
        _path = path;
        _temp = $"{path}.{Guid.NewGuid():N}{AtomicFile.TempSuffix}";
    }

    protected override void OnBegin(long expectedBytes)
    {
        // Blocks reserved up front make the later flush to the disk a plain write: the file
        // system does not have to find room for each file while it commits.
        Open(Math.Clamp(expectedBytes, 0, MaxPreallocatedBytes));
        int size = (int)Math.Clamp(expectedBytes, MinBufferBytes, MaxBufferBytes);
        _buffer = ArrayPool<byte>.Shared.Rent(size);
    }

    protected override void OnWrite(ReadOnlySpan<byte> data)
    {
        _buffer ??= ArrayPool<byte>.Shared.Rent(MinBufferBytes);
        while (!data.IsEmpty)
        {
            if (_buffered == _buffer.Length)
            {
                WriteBuffered();
            }
            int take = Math.Min(data.Length, _buffer.Length - _buffered);
            data[..take].CopyTo(_buffer.AsSpan(_buffered));
            _buffered += take;
            data = data[take..];
        }
    }

    private void WriteBuffered()
    {
        if (_buffered == 0)
        {
            return;
        }
        SafeFileHandle handle = Open();
        try
        {
            RandomAccess.Write(handle, _buffer.AsSpan(0, _buffered), _offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TransferException(WebRequestErrors.Format(WebRequestErrors.BodyFileWriteFailedFormat, _path, e.Message), e);
        }
        _offset += _buffered;
        _buffered = 0;
    }

    public override void Finish(bool keep)
    {
        if (!keep)
        {
            Discard();
            return;
        }
        try
        {
            WriteBuffered();
            // An empty body still makes its file.
            SafeFileHandle handle = Open();
            if (RandomAccess.GetLength(handle) != _offset)
            {
                RandomAccess.SetLength(handle, _offset);
            }
            if (StartWriteBack(handle) is { } reason)
            {
                EngineLog.Warning(WebRequestErrors.Format(WebRequestErrors.WriteBackFailedFormat, _path, reason));
            }
            handle.Dispose();
            _handle = null;
            File.Move(_temp, _path, overwrite: true);
            _tempExists = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Discard();
            throw new TransferException(WebRequestErrors.Format(WebRequestErrors.BodyFileWriteFailedFormat, _path, e.Message), e);
        }
    }

    public override void Dispose()
    {
        Discard();
        if (_buffer is not null)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = null;
        }
        base.Dispose();
    }

    // Linux lets the disk write start now, without waiting for it: whoever later needs the file
    // durable finds most of its bytes there already. It is only a head start, so a failure leaves
    // the body as complete as a success does and is reported, not raised.
    private const uint SyncFileRangeWrite = 2;
    private static bool s_writeBackUnavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static partial int SyncFileRange(int fd, long offset, long count, uint flags);

    /// <summary>
    /// Starts the disk write of the whole file. Null when it started or the system has no such
    /// call; else why it did not start. A system without the call is told once and not asked again.
    /// </summary>
    internal static string? StartWriteBack(SafeFileHandle handle)
    {
        if (s_writeBackUnavailable)
        {
            return null;
        }
        try
        {
            if (SyncFileRange((int)handle.DangerousGetHandle(), 0, 0, SyncFileRangeWrite) == 0)
            {
                return null;
            }
            int errno = Marshal.GetLastPInvokeError();
            return WebRequestErrors.Format(WebRequestErrors.SystemErrorFormat, Marshal.GetPInvokeErrorMessage(errno), errno);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_writeBackUnavailable = true;
            return WebRequestErrors.Format(WebRequestErrors.WriteBackUnavailableFormat, e.Message);
        }
    }

    private SafeFileHandle Open(long preallocate = 0)
    {
        if (_handle is null)
        {
            try
            {
                string? folder = Path.GetDirectoryName(_temp);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }
                _handle = File.OpenHandle(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, preallocate);
                _tempExists = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new TransferException(WebRequestErrors.Format(WebRequestErrors.BodyFileWriteFailedFormat, _path, e.Message), e);
            }
        }
        return _handle;
    }

    private void Discard()
    {
        _handle?.Dispose();
        _handle = null;
        if (_tempExists)
        {
            _tempExists = false;
            try
            {
                File.Delete(_temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The transfer's own outcome is what its caller needs; a stray partial file under
                // a temporary name is never taken for a body.
            }
        }
    }
}
