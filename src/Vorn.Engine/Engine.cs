using System.Collections.Concurrent;
using System.Diagnostics;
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

    /// <summary>
    /// Most passes a frame makes, after its routines, over the completions that worker threads
    /// posted meanwhile and the routines they wake; what arrives later waits for the next frame.
    /// </summary>
    public const int MaxCompletionPassesPerFrame = 4;

    private static Engine? s_current;

    private readonly ConcurrentQueue<PostedWork> _mainQueue = new();
    private readonly List<EngineObject> _deferredDestroys = [];
    private readonly Dictionary<FrameStage, List<Action>> _stageHooks = [];
    private readonly SynchronizationContext? _previousContext;
    private readonly bool _ownsRenderBackend;
    private float _physicsBacklog;
    private bool _quitDone;
    private bool _disposed;

    // Wakes the main thread waiting between frames when a worker posts; the flag is guarded by the gate.
    private readonly object _workerPostGate = new();
    private bool _workerPosted;

    /// <summary>Work for the main thread, and whether another thread posted it.</summary>
    private readonly record struct PostedWork(Action Action, bool FromWorker);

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

    /// <summary>This run's active cameras and renderers, which the UI's frame draws through.</summary>
    internal Rendering.SceneRenderers Renderers => UI.Renderers;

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
            ScreenKeyboard.Start(options.ScreenKeyboard);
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

    /// <summary>
    /// Queues work for the main thread; it runs at the start of the next frame. Safe from any
    /// thread. Work posted from another thread while a frame runs, or while the main thread waits
    /// in <see cref="WaitForNextFrame"/>, may run earlier, after the frame's routines, when nothing
    /// the main thread posted is queued before it.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        bool fromWorker = !IsMainThread;
        _mainQueue.Enqueue(new PostedWork(action, fromWorker));
        if (fromWorker)
        {
            lock (_workerPostGate)
            {
                _workerPosted = true;
                Monitor.Pulse(_workerPostGate);
            }
        }
    }

    /// <summary>
    /// Spends <paramref name="time"/> on the main thread between two frames, taking in what worker
    /// threads post meanwhile as a frame does after its routines: their completions run and the
    /// routines waiting on what completed go on, instead of at the start of the next frame. The
    /// frame count and the clock stay those of the frame that ended, and a scene load asked for
    /// waits for the end of the next frame, as it would from inside a frame.
    /// </summary>
    public void WaitForNextFrame(TimeSpan time)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsMainThread)
        {
            throw new InvalidOperationException("Engine.WaitForNextFrame must be called on the main thread");
        }
        if (IsInFrame)
        {
            throw new InvalidOperationException("Engine.WaitForNextFrame cannot be called from inside a frame");
        }
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            lock (_workerPostGate)
            {
                // The time is the bound even while workers keep posting: the next frame is due then.
                TimeSpan left = time - Stopwatch.GetElapsedTime(start);
                if (left <= TimeSpan.Zero)
                {
                    return;
                }
                if (!_workerPosted && !Monitor.Wait(_workerPostGate, left))
                {
                    return;
                }
                _workerPosted = false;
            }
            IsInFrame = true;
            try
            {
                RunCompletions();
            }
            finally
            {
                IsInFrame = false;
            }
        }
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
    /// calls, input, physics steps, frame calls, routines, the completions workers posted meanwhile
    /// and the routines they wake, tweens, audio, after-frame calls, layout and canvas mesh rebuild,
    /// drawing the canvases through the render backend (render hooks run after it, on the finished
    /// frame), end-of-frame routines, deferred destroys and scene loads, preference store flush.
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
            RunCompletions();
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
        for (int count = _mainQueue.Count; count > 0 && _mainQueue.TryDequeue(out PostedWork work); count--)
        {
            RunPostedWork(work.Action);
        }
    }

    /// <summary>
    /// Lets the frame take in what workers finished while it ran: the completions they posted run,
    /// and the routines waiting on what completed go on, in a few passes. A worker's post runs only
    /// from the front of the queue, so posted work keeps its order; the main thread's own posts
    /// still wait for the next frame.
    /// </summary>
    private void RunCompletions()
    {
        for (int pass = 0; pass < MaxCompletionPassesPerFrame; pass++)
        {
            bool ran = false;
            for (int count = _mainQueue.Count; count > 0 && _mainQueue.TryPeek(out PostedWork work) && work.FromWorker; count--)
            {
                // The main thread is the only one that takes from the queue, so the peeked work is the one taken.
                _mainQueue.TryDequeue(out _);
                RunPostedWork(work.Action);
                ran = true;
            }
            if (!Routines.Resume(RoutinePhase.Completion) && !ran)
            {
                return;
            }
        }
    }

    private static void RunPostedWork(Action action)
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
