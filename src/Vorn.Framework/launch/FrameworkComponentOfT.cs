namespace VornFramework;

/// <summary>
/// A framework service with one instance, reachable as <c>TSelf.Instance</c> from its creation
/// until it is destroyed. Overrides of <see cref="OnCreate"/> and <see cref="OnDestroyed"/> call the base.
/// </summary>
public abstract class FrameworkComponent<TSelf> : FrameworkComponent where TSelf : FrameworkComponent<TSelf>
{
    // A service type that was never used has no instance to forget.
    static FrameworkComponent() => AddInstanceReset(static () => Instance = null);

    public static TSelf? Instance { get; private set; }

    protected override void OnCreate() => Instance = (TSelf)this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
