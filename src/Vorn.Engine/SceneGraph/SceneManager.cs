/*
 * Tracks one active scene, which each load replaces, and one kept scene, whose objects stay until
 * DestroyAll. RequestLoad runs a load at once outside a frame; inside one it stores the load until
 * ApplyPendingLoad. Both ways end in LoadNow.
 */
namespace VornEngine.SceneGraph;

/// <summary>The loaded scenes of one engine, and the scene that holds objects kept across scene loads.</summary>
internal sealed class SceneManager
{
    public const string KeptSceneName = "KeepAcrossScenes";

    private readonly Engine _engine;
    private readonly Scene _kept;
    private (string Name, Action Build)? _pendingLoad;

    public SceneManager(Engine engine)
    {
        _engine = engine;
        _kept = new Scene(KeptSceneName, engine);
        Active = new Scene("Untitled", engine);
    }

    public Scene Active { get; private set; }

    public Scene Kept => _kept;

    /// <summary>
    /// The active scene comes first, an order SceneSearch relies on when names repeat.
    /// </summary>
    public IEnumerable<Scene> Loaded => [Active, _kept];

    public void Keep(GameObject root)
    {
        if (root.Scene is null || ReferenceEquals(root.Scene, _kept))
        {
            return;
        }
        // Must precede SetScene, which overwrites the Scene reference used here to reach the old
        // list.
        root.Scene.RemoveRoot(root);
        SetScene(root, _kept);
        _kept.AddRoot(root);
    }

    public void RequestLoad(string name, Action build)
    {
        if (_engine.IsInFrame)
        {
            // A second request in the same frame overwrites the first, so only the last one runs.
            _pendingLoad = (name, build);
        }
        else
        {
            LoadNow(name, build);
        }
    }

    /// <summary>Runs a load requested during the frame; called at the frame's end.</summary>
    public void ApplyPendingLoad()
    {
        if (_pendingLoad is { } load)
        {
            // Cleared before the load runs, so a request stored by the builder is not wiped
            // afterwards.
            _pendingLoad = null;
            LoadNow(load.Name, load.Build);
        }
    }

    private void LoadNow(string name, Action build)
    {
        Scene old = Active;
        // Iterates over a copy, so the loop stays valid if destruction removes roots from the
        // list.
        foreach (GameObject root in old.RootObjects.ToArray())
        {
            EngineObject.DestroyNow(root);
        }
        old.IsLoaded = false;
        // Switched before build runs, so the builder's new objects land in this scene.
        Active = new Scene(name, _engine);
        build();
    }

    /// <summary>Destroys every object of every scene; the engine's shutdown.</summary>
    public void DestroyAll()
    {
        foreach (Scene scene in Loaded.ToArray())
        {
            foreach (GameObject root in scene.RootObjects.ToArray())
            {
                EngineObject.DestroyNow(root);
            }
            scene.IsLoaded = false;
        }
    }

    private static void SetScene(GameObject gameObject, Scene scene)
    {
        gameObject.Scene = scene;
        foreach (Transform child in gameObject.Transform.Children)
        {
            SetScene(child.GameObject, scene);
        }
    }
}
