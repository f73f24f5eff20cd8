namespace VornEngine.Routines;

/// <summary>A wait for a place in the frame rather than a time: <see cref="Wait.EndOfFrame"/>, <see cref="Wait.PhysicsStep"/>.</summary>
public sealed class FrameWait
{
    private readonly string _name;

    internal FrameWait(string name)
    {
        _name = name;
    }

    public override string ToString() => _name;
}
