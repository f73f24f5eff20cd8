using System.Runtime.CompilerServices;

namespace VornFramework;

/// <summary>Awaiting it moves the rest of the method to a pool thread.</summary>
public sealed class WaitForBackgroundThread
{
    public ConfiguredTaskAwaitable.ConfiguredTaskAwaiter GetAwaiter() =>
        Task.Run(static () => { }).ConfigureAwait(false).GetAwaiter();
}
