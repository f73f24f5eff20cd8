using System.Collections;
using VornEngine.Routines;

namespace VornFramework;

/// <summary>
/// A downloader's transfer routine seen as a pending operation: done once the routine has ended,
/// however it ended. Scripts poll <c>isDone</c> from a frame routine of their own.
/// </summary>
internal sealed class DownloadRoutineOperation : PendingOperation
{
    public IEnumerator Run(IEnumerator transfer)
    {
        try
        {
            yield return transfer;
        }
        finally
        {
            Complete();
        }
    }
}
