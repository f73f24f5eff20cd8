using System.Collections.Concurrent;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>The hidden component that runs work queued for the main thread by <see cref="VornAsyncUtils"/>.</summary>
public sealed class AsyncUtilsUpdateProxy : Component
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger<AsyncUtilsUpdateProxy>().WithPrefixVornTag();

    public readonly ConcurrentQueue<Action?> actionQueue = new();

    protected override void OnFrame()
    {
        // Work queued while this loop runs is run in the same pass.
        while (actionQueue.TryDequeue(out Action? action))
        {
            try
            {
                action?.Invoke();
            }
            catch (Exception e)
            {
                if (s_logger.canLogError)
                {
                    s_logger.Error(e);
                }
            }
        }
    }

    protected override void OnQuit() => actionQueue.Clear();
}
