using VornEngine.SceneGraph;

namespace VornEngine.Tests.Infrastructure;

/// <summary>A component that writes each lifecycle call it receives into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "";

    /// <summary>Thrown from the named callback, to show one failing component does not stop others.</summary>
    public string? ThrowIn { get; set; }

    private void Note(string callback)
    {
        Journal.Add(Label.Length == 0 ? callback : $"{Label}.{callback}");
        if (callback == ThrowIn)
        {
            throw new InvalidOperationException($"{Label} fails in {callback}");
        }
    }

    protected internal override void OnCreate() => Note(nameof(OnCreate));

    protected internal override void OnActivate() => Note(nameof(OnActivate));

    protected internal override void OnDeactivate() => Note(nameof(OnDeactivate));

    protected internal override void OnFirstFrame() => Note(nameof(OnFirstFrame));

    protected internal override void OnFrame() => Note(nameof(OnFrame));

    protected internal override void OnAfterFrame() => Note(nameof(OnAfterFrame));

    protected internal override void OnPhysicsStep() => Note(nameof(OnPhysicsStep));

    protected internal override void OnDestroyed() => Note(nameof(OnDestroyed));

    protected internal override void OnPause(bool paused) => Note($"{nameof(OnPause)}({paused})");

    protected internal override void OnFocus(bool focused) => Note($"{nameof(OnFocus)}({focused})");

    protected internal override void OnQuit() => Note(nameof(OnQuit));
}

/// <summary>A plain component to run routines on.</summary>
public sealed class RoutineHost : Component
{
}
