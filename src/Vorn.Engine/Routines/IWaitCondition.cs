namespace VornEngine.Routines;

/// <summary>Something a routine can yield to wait on; it is asked once a frame whether to keep waiting.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}
