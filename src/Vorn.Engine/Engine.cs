using System.Collections.Concurrent;
using System.Reflection;
using VornEngine.App;
using VornEngine.Audio;
using VornEngine.Device;
using VornEngine.IO;
using VornEngine.Logging;
using VornEngine.Routines;
using VornEngine.SceneGraph;

namespace VornEngine;

/// <summary>
/// The engine: owns the scenes, components, routines and services of one run, and advances them
/// one frame per <see cref="Step"/>. One engine runs at a time, on the thread that started it
/// (the main thread); the headless and the windowed player drive it the same way.
/// </summary>
public sealed partial class Engine : IDisposable
{
    /// <summary>Most physics steps run in one frame; a longer frame drops the rest of its backlog.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private static Engine? s_current;

    private readonly ConcurrentQueue<Action> _mainQueue = new();
    private readonly List<EngineObject> _deferredDestroys = [];
    private readonly Dictionary<FrameStage, List<Action>> _stageHooks = [];
    private readonly SynchronizationContext? _previousContext;
    private readonly bool _ownsRenderBackend;
    private float _physicsBacklog;
    private bool _quitDone;
    private bool _disposed;

    private Engine(EngineOptions options)
    {
        Options = options;
        InputSource = options.Input ?? new HeadlessInputSource();
        Audio = options.Audio ?? new HeadlessAudioBackend();
        MainThreadId = Environment.CurrentManagedThreadId;
        SceneManager = new SceneManager(this);
        Lifecycle = new ComponentLifecycle();
        Routines = new RoutineScheduler();
        SynchronizationContext = new EngineSynchronizationContext(this);
        _ownsRenderBackend = options.RenderBackend is null;
        RenderBackend = options.RenderBackend ?? new Rendering.HeadlessRenderBackend(options.Device.Width, options.Device.Height);
        _previousContext = System.Threading.SynchronizationContext.Current;
    }

    /// <summary>The running engine; throws when none runs.</summary>
    public static Engine Current => s_current ?? throw new InvalidOperationException("no engine is running");

    public static Engine? CurrentOrNull => s_current;

    public EngineOptions Options { get; }

    /// <summary>The input of this run, polled at the start of every frame's input stage.</summary>
    public IInputSource InputSource { get; }

    /// <summary>What plays this run's sound.</summary>
    public IAudioBackend Audio { get; }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool IsInFrame { get; private set; }

    public EngineSynchronizationContext SynchronizationContext { get; }

    /// <summary>Where the frames are drawn: the options' backend, or the engine's own headless one.</summary>
    public Rendering.IRenderBackend RenderBackend { get; }

    internal SceneManager SceneManager { get; }

    internal ComponentLifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal UI.UISystem UI { get; } = new();

    /// <summary>Where the scene graph reports the changes that the UI follows.</summary>
    internal SceneGraph.ISceneObserver SceneObserver => UI;

    /// <summary>Where this run's touches become UI events, each frame right after the input is read.</summary>
    public UI.Events.EventSystem EventSystem { get; } = new();

    /// <summary>This run's tweens, stepped at the frame's tween stage.</summary>
    public Tweening.TweenEngine Tweens { get; } = new();

    /// <summary>Where this run's touches become taps, swipes, holds and pinches, each frame right after the event system.</summary>
    public Gestures.TouchGestures Gestures { get; } = new();

    /// <summary>Routines currently running, for diagnostics and tests.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>
    /// Starts an engine on the calling thread, which becomes the main thread: configures the
    /// services from <paramref name="options"/>, installs the main-thread synchronisation context
    /// and runs the start-up hooks. Load the first scene afterwards.
    /// </summary>
    public static Engine Start(EngineOptions? options = null)
    {
        if (s_current is not null)
        {
            throw new InvalidOperationException("an engine is already running; dispose it first");
        }
        options ??= new EngineOptions();
        var engine = new Engine(options);
        s_current = engine;
        try
        {
            ResetProcessState(keepRegistrations: true);
            AppInfo.Configure(options);
            DeviceScreen.Configure(options.Device);
            Directory.CreateDirectory(AppInfo.PersistentDataPath);
            // Nothing writes there yet: any temporary file of an atomic write now is an interrupted run's.
            AtomicFile.RemoveLeftovers(AppInfo.PersistentDataPath);
            PreferenceStore.Open(Path.Combine(AppInfo.PersistentDataPath, options.PreferenceFileName));
            System.Threading.SynchronizationContext.SetSynchronizationContext(engine.SynchronizationContext);
            RunStartupHooks();
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        return engine;
    }

    /// <summary>Queues work for the main thread; it runs at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _mainQueue.Enqueue(action);
    }

    /// <summary>Adds a subsystem's work at a place in every frame; handlers run in the order added.</summary>
    public void AddFrameHook(FrameStage stage, Action hook)
    {
        if (!_stageHooks.TryGetValue(stage, out List<Action>? hooks))
        {
            hooks = [];
            _stageHooks[stage] = hooks;
        }
        hooks.Add(hook);
    }

    /// <summary>
    /// Runs one frame of <paramref name="delta"/> unscaled seconds: clock, posted work, first-frame
    /// calls, input, physics steps, frame calls, routines, tweens, audio, after-frame calls, layout and
    /// canvas mesh rebuild, drawing the canvases through the render backend (render hooks run after
    /// it, on the finished frame), end-of-frame routines, deferred destroys and scene loads,
    /// preference store flush.
    /// </summary>
    public void Step(float delta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsMainThread)
        {
            throw new InvalidOperationException("Engine.Step must be called on the main thread");
        }
        if (IsInFrame)
        {
            throw new InvalidOperationException("Engine.Step cannot be called from inside a frame");
        }
        if (delta < 0 || float.IsNaN(delta))
        {
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "a frame cannot be negative");
        }
        IsInFrame = true;
        try
        {
            GameTime.Advance(delta);
            RunPosted();
            Lifecycle.RunFirstFrames();
            Input.Update(this, InputSource);
            EventSystem.Process();
            Gestures.Process();
            RunHooks(FrameStage.Input);
            RunPhysicsSteps();
            Lifecycle.ForEachRunning(static c => c.OnFrame());
            Routines.Resume(RoutinePhase.Frame);
            Tweens.Step(GameTime.DeltaTime, GameTime.UnscaledDeltaTime);
            RunHooks(FrameStage.Tween);
            Audio.Update(delta);
            Lifecycle.ForEachRunning(static c => c.OnAfterFrame());
            RunHooks(FrameStage.Layout);
            UI.Rebuild();
            UI.Render(RenderBackend);
            RunHooks(FrameStage.Render);
            Routines.Resume(RoutinePhase.EndOfFrame);
            RunDeferredDestroys();
            SceneManager.ApplyPendingLoad();
            Lifecycle.Compact();
            if (PreferenceStore.IsDirty)
            {
                PreferenceStore.Save();
            }
        }
        finally
        {
            IsInFrame = false;
        }
    }

    /// <summary>Tells every active component that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (AppInfo.IsPaused == paused)
        {
            return;
        }
        AppInfo.IsPaused = paused;
        Lifecycle.ForEachActive(c => c.OnPause(paused));
    }

    /// <summary>Tells every active component that the window gained or lost focus.</summary>
    public void SetFocused(bool focused)
    {
        if (AppInfo.IsFocused == focused)
        {
            return;
        }
        AppInfo.IsFocused = focused;
        Lifecycle.ForEachActive(c => c.OnFocus(focused));
    }

    /// <summary>The application is ending: every active component gets <see cref="Component.OnQuit"/> once, then the store is written.</summary>
    public void Quit()
    {
        if (_quitDone)
        {
            return;
        }
        _quitDone = true;
        Lifecycle.ForEachActive(static c => c.OnQuit());
        PreferenceStore.Save();
    }

    /// <summary>Destroys everything, writes the preference store and ends the run.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        try
        {
            SceneManager.DestroyAll();
            Routines.StopAll();
            Audio.StopAll();
            Content.AssetBundle.UnloadAllAssetBundles(unloadAllLoadedObjects: true);
            Content.AssetSweep.ResetState();
            PreferenceStore.Save();
        }
        finally
        {
            if (_ownsRenderBackend)
            {
                RenderBackend.Dispose();
            }
            if (ReferenceEquals(System.Threading.SynchronizationContext.Current, SynchronizationContext))
            {
                System.Threading.SynchronizationContext.SetSynchronizationContext(_previousContext);
            }
            if (ReferenceEquals(s_current, this))
            {
                s_current = null;
            }
        }
    }

    internal void DeferDestroy(EngineObject obj) => _deferredDestroys.Add(obj);

    private void RunPosted()
    {
        // Only what was queued before this frame: work that queues more work waits for the next frame.
        for (int count = _mainQueue.Count; count > 0 && _mainQueue.TryDequeue(out Action? action); count--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.Error(e);
            }
        }
    }

    private void RunPhysicsSteps()
    {
        float step = GameTime.PhysicsStepLength;
        if (step <= 0)
        {
            return;
        }
        _physicsBacklog += GameTime.DeltaTime;
        int steps = 0;
        while (_physicsBacklog >= step && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsBacklog -= step;
            steps++;
            Lifecycle.ForEachRunning(static c => c.OnPhysicsStep());
            Routines.Resume(RoutinePhase.PhysicsStep);
        }
        if (steps == MaxPhysicsStepsPerFrame)
        {
            _physicsBacklog = 0;
        }
    }

    private void RunHooks(FrameStage stage)
    {
        if (!_stageHooks.TryGetValue(stage, out List<Action>? hooks))
        {
            return;
        }
        foreach (Action hook in hooks)
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                EngineLog.Error($"{stage} stage: {e}");
            }
        }
    }

    private void RunDeferredDestroys()
    {
        // Destroy callbacks may defer further destroys; those run in this frame too.
        for (int i = 0; i < _deferredDestroys.Count; i++)
        {
            EngineObject.DestroyNow(_deferredDestroys[i]);
        }
        _deferredDestroys.Clear();
    }

    /// <summary>
    /// The loaded assemblies, plus every assembly built on the engine that the program references
    /// but has not loaded yet: a program that names its framework's types only after starting the
    /// engine still gets the framework's start-up hooks.
    /// </summary>
    private static IEnumerable<Assembly> EngineAssemblies()
    {
        string engineName = typeof(Engine).Assembly.GetName().Name!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var found = new List<Assembly>();
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(static a => !a.IsDynamic));
        if (Assembly.GetEntryAssembly() is { } entry)
        {
            pending.Enqueue(entry);
        }
        while (pending.TryDequeue(out Assembly? assembly))
        {
            if (!seen.Add(assembly.FullName!))
            {
                continue;
            }
            AssemblyName[] references = assembly.GetReferencedAssemblies();
            bool onEngine = assembly.GetName().Name == engineName || references.Any(r => r.Name == engineName);
            if (!onEngine)
            {
                continue;
            }
            found.Add(assembly);
            foreach (AssemblyName reference in references)
            {
                if (!seen.Contains(reference.FullName) && !IsPlatformAssembly(reference))
                {
                    try
                    {
                        pending.Enqueue(Assembly.Load(reference));
                    }
                    catch (FileNotFoundException)
                    {
                        // A reference the program never needs at run time; it has no hooks to run.
                    }
                }
            }
        }
        return found;
    }

    private static bool IsPlatformAssembly(AssemblyName name) =>
        name.Name is null || name.Name.StartsWith("System", StringComparison.Ordinal)
        || name.Name.StartsWith("Microsoft", StringComparison.Ordinal) || name.Name == "netstandard" || name.Name == "mscorlib";

    private static void RunStartupHooks()
    {
        var hooks = new List<EngineStartupAttribute>();
        foreach (Assembly assembly in EngineAssemblies())
        {
            hooks.AddRange(assembly.GetCustomAttributes<EngineStartupAttribute>());
        }
        foreach (EngineStartupAttribute hook in hooks.OrderBy(h => h.Order))
        {
            MethodInfo method = hook.Type.GetMethod(hook.MethodName, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"start-up hook {hook.Type.FullName}.{hook.MethodName} is not a static method without parameters");
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw new InvalidOperationException($"start-up hook {hook.Type.FullName}.{hook.MethodName} failed: {e.InnerException.Message}", e.InnerException);
            }
        }
    }
}
