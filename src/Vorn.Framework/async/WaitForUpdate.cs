using VornEngine.Routines;

namespace VornFramework;

/// <summary>A wait that never asks to keep waiting: yielded or awaited, it resumes in the next frame on the main thread.</summary>
public sealed class WaitForUpdate : IWaitCondition
{
    public bool KeepWaiting => false;
}
