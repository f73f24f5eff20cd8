namespace VornEngine.Routines;

/// <summary>A wait that needs to know the moment it was yielded (waits of seconds).</summary>
internal interface IBeginWait
{
    void Begin();
}
