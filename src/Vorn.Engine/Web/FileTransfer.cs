namespace VornEngine.Web;

/// <summary>
/// Reads a local file into a sink on a worker thread, in chunks, so that progress, the size limit,
/// the time-out and abort behave as they do for a download.
/// </summary>
internal static class FileTransfer
{
    private const int ChunkBytes = 64 * 1024;

    public static async Task RunAsync(string path, BodySink sink, TransferResult result, CancellationToken token)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes,
                FileOptions.Asynchronous | FileOptions.SequentialScan);
            await using (stream.ConfigureAwait(false))
            {
                sink.Begin(stream.Length);
                byte[] chunk = new byte[ChunkBytes];
                int read;
                while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    sink.Write(chunk.AsSpan(0, read));
                }
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new TransferException(WebRequestErrors.Format(WebRequestErrors.FileNotFoundFormat, path), e);
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && !token.IsCancellationRequested)
        {
            throw new TransferException(WebRequestErrors.Format(WebRequestErrors.FileReadFailedFormat, path, e.Message), e);
        }
        result.BodyComplete = true;
    }
}
