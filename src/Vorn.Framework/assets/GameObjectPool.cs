using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// Instances of one template kept for reuse: idle ones wait, inactive, under this pool's holder
/// object, oldest first, and at most <c>size</c> of them are kept. Every pool's holder sits under
/// one container object that survives scene loads, so a pool made by one screen outlives a scene change.
/// </summary>
public sealed class GameObjectPool
{
    /// <summary>The name of the object every pool's holder object goes under.</summary>
    public const string ContainerName = "GameObjectPool";

    /// <summary>Logged, with the instance's name, when an instance that is already idle is recycled again.</summary>
    public const string AlreadyIdle = "Recycle ignored, the instance is already idle in its pool: ";

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<GameObjectPool>().WithPrefixVornTag();

    private static Transform? s_poolContainer;

    private readonly List<GameObject> _list = [];
    private readonly int _size;
    private GameObject? _prefab;
    private GameObject? _pool;

    public GameObjectPool(GameObject prefab, int size)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        _prefab = prefab;
        _size = size;
        _pool = new GameObject(prefab.Name);
        _pool.Transform.SetParent(Container(), false);
    }

    /// <summary>How many idle instances wait in the pool now.</summary>
    public int IdleCount
    {
        get
        {
            DropGone();
            return _list.Count;
        }
    }

    /// <summary>
    /// The oldest idle instance, active again and out of the pool; a new instance of the template at
    /// the scene root when none is idle.
    /// </summary>
    /// <remarks>
    /// Idle instances that were destroyed meanwhile, or whose destruction is due at the end of this
    /// frame, are dropped from the pool rather than handed out or left to block the live ones behind them.
    /// </remarks>
    public GameObject Retrive()
    {
        GameObject prefab = _prefab ?? throw new InvalidOperationException("the pool was destroyed; it has no template to make instances from");
        DropGone();
        if (_list.Count == 0)
        {
            return EngineObject.Clone(prefab);
        }
        GameObject instance = _list[0];
        _list.RemoveAt(0);
        instance.SetActive(true);
        return instance;
    }

    /// <summary>
    /// Puts an instance back: deactivated, under the pool's holder object and last in line; destroyed
    /// instead when the pool already keeps its most. Nothing happens to an instance that is gone or
    /// after <see cref="Destroy"/>.
    /// </summary>
    /// <remarks>An instance that is already idle is left where it is, so that two callers never get one object.</remarks>
    public void Recycle(GameObject? instance)
    {
        if (IsGone(instance) || IsGone(_pool))
        {
            return;
        }
        if (_list.Contains(instance!))
        {
            s_logger.Warn([AlreadyIdle, instance!.Name]);
            return;
        }
        DropGone();
        if (_list.Count >= _size)
        {
            EngineObject.Destroy(instance);
            return;
        }
        instance!.SetActive(false);
        instance.Transform.SetParent(_pool!.Transform, false);
        _list.Add(instance);
    }

    /// <summary>Destroys every idle instance and the pool's holder object, and forgets the template.</summary>
    public void Destroy()
    {
        foreach (GameObject instance in _list)
        {
            EngineObject.Destroy(instance);
        }
        _list.Clear();
        _prefab = null;
        EngineObject.Destroy(_pool);
        _pool = null;
    }

    internal static void ResetState() => s_poolContainer = null;

    private static Transform Container()
    {
        if (IsGone(s_poolContainer?.GameObject))
        {
            var container = new GameObject(ContainerName);
            EngineObject.KeepAcrossScenes(container);
            s_poolContainer = container.Transform;
        }
        return s_poolContainer!;
    }

    private void DropGone() => _list.RemoveAll(IsGone);

    // An object whose own destruction, or an ancestor's, is due at the end of the frame is as good as gone.
    private static bool IsGone(GameObject? instance)
    {
        if (!EngineObject.IsAlive(instance))
        {
            return true;
        }
        for (Transform? t = instance!.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.IsDestroyScheduled)
            {
                return true;
            }
        }
        return false;
    }
}
