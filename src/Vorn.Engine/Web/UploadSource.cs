namespace VornEngine.Web;

/// <summary>
/// The body a request sends: bytes held in memory, or a file read in chunks while it goes out so
/// that a large file never sits in memory whole. The worker opens it when the transfer starts.
/// </summary>
internal abstract class UploadSource
{
    public static UploadSource FromBytes(byte[] bytes) => new BytesSource(bytes);

    public static UploadSource FromFile(string path) => new FileSource(path);

    /// <summary>Opens the body for reading, with its length fixed from here on. A failure is a <see cref="TransferException"/>.</summary>
    public abstract Stream Open(out long length);

    /// <summary>The error text for a body that ended before the length it had when it was opened.</summary>
    public abstract string Shrank(long sent, long length);

    private sealed class BytesSource(byte[] bytes) : UploadSource
    {
        public override Stream Open(out long length)
        {
            length = bytes.Length;
            return new MemoryStream(bytes, writable: false);
        }

        public override string Shrank(long sent, long length) =>
            WebRequestErrors.Format(WebRequestErrors.ReceivedOfFormat, sent, length);
    }

    private sealed class FileSource(string path) : UploadSource
    {
        private const int ChunkBytes = 64 * 1024;

        public override Stream Open(out long length)
        {
            try
            {
                // Other programs may keep writing, renaming or deleting the file; that shows as a
                // body that ends early, which the upload reports, rather than as a refusal here.
                var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                    ChunkBytes, FileOptions.Asynchronous | FileOptions.SequentialScan);
                length = stream.Length;
                return stream;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                throw new TransferException(WebRequestErrors.Format(WebRequestErrors.FileNotFoundFormat, path), e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new TransferException(WebRequestErrors.Format(WebRequestErrors.FileReadFailedFormat, path, e.Message), e);
            }
        }

        public override string Shrank(long sent, long length) =>
            WebRequestErrors.Format(WebRequestErrors.UploadFileShrankFormat, path, sent, length);
    }
}
