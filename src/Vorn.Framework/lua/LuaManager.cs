using VornEngine.App;
using VornEngine.Content;
using VornEngine.Logging;
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// Hosts the application's only Lua state: creates it with the native modules and the loader-backed
/// <c>require</c>, runs the entry module "VornBase/Core/Kindel" and its global <c>Main</c>, and lets
/// framework code call the scripts' global functions by name.
/// </summary>
public sealed class LuaManager : FrameworkComponent<LuaManager>
{
    /// <summary>The module that the launch and the restart run before calling <c>Main</c>.</summary>
    public const string EntryModule = "VornBase/Core/Kindel";

    /// <summary>The global function that the entry module defines and the host calls after it ran.</summary>
    public const string MainFunction = "Main";

    /// <summary>The game's script folder below the game folder, searched in the editor.</summary>
    public const string GameScriptFolder = "/Lua";

    private const string HostScriptResource = "VornFramework.Lua.Scripts.Host.lua";
    private const string HostScriptChunkName = "=Vorn.Framework/Host.lua";

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<LuaManager>().WithPrefixVornTag();

    /// <summary>The binding layer's profiler script module, required by <see cref="AttachProfiler"/>.</summary>
    public const string ProfilerModule = "VornProfiler";

    private LuaState? _lua;
    private LuaBinder? _binder;
    private LuaLoader? _loader;
    private LuaFrameDriver? _loop;
    private LuaLiveReload? _liveReload;
    private LuaTable? _profiler;

    /// <summary>The Lua state; null once <see cref="Close"/> ran.</summary>
    internal LuaState? State => _lua;

    /// <summary>The binding layer of the state; null once <see cref="Close"/> ran.</summary>
    public LuaBinder? Binder => _binder;

    /// <summary>The script loader; null once <see cref="Close"/> ran.</summary>
    internal LuaLoader? Loader => _loader;

    protected override void OnCreate()
    {
        EngineLog.Log(LuaManagerMessages.Awake);
        base.OnCreate();
        _loader = new LuaLoader(bundleMode: !AssetBundleSettings.SimulateAssetBundleInEditor);
        _lua = new LuaState();
        LaunchPhases.Mark("lua state");
        try
        {
            _lua.OpenModule(LuaPbModule.Name, new LuaPbModule(_lua).OpenTable);
            LuaNativeModules.Open(_lua);
            _lua.Stack.SetTop(0);
            _lua.DoBuffer(HostScript(), HostScriptChunkName, [ReadScript, WriteLog]);
            LaunchPhases.Mark("lua modules");
            _binder = new LuaBinder(_lua) { RoutineHost = this, ErrorSink = s_logger.Error };
            // Most of the script face is first touched after Main, or never; each class is made then.
            _binder.RegisterOnFirstUse(LuaRegistrations.Classes);
            LuaRegistrations.RegisterDelegates(_binder);
            LaunchPhases.Mark("lua registration");
        }
        catch
        {
            // A half set up state is of no use to anybody and would keep its native memory.
            Close();
            throw;
        }
    }

    protected override void OnDestroyed()
    {
        Close();
        base.OnDestroyed();
    }

    /// <summary>Clears the loader's search bundles and stops the delayed calls still waiting; the state, its globals and loaded modules survive.</summary>
    public override void Restart()
    {
        _loader?.ClearSearchBundle();
        // A call the old game delayed would otherwise land in the new game's scripts.
        Utility.StopDelayCalls();
    }

    /// <summary>Registers a loaded Lua bundle with the loader under its name with every "lua_" removed.</summary>
    public void AddSearchBundle(string bundleName, AssetBundle bundle) => RequireLoader().AddSearchBundle(bundleName, bundle);

    /// <summary>Forgets the loader's search bundles; the bundles stay loaded.</summary>
    public void ClearSearchBundle() => _loader?.ClearSearchBundle();

    /// <summary>
    /// Starts the scripts: in the editor the game's script folder becomes a search path, then the
    /// entry module runs and <c>Main</c> is called. An error of either reaches the caller, which
    /// ends the launch.
    /// </summary>
    public void InitStart()
    {
        InitLuaPath();
        RequireBinder().Start();
        LaunchPhases.Mark("binder start");
        StartMain();
        StartLooper();
        StartLiveReload();
    }

    /// <summary>Runs the entry module and <c>Main</c> again in the same state, after a restart.</summary>
    public void RestartMain()
    {
        s_logger.Event(LuaManagerMessages.RestartMain);
        RunMain();
    }

    /// <summary>Runs a module read by the loader; the path is passed to the loader unchanged.</summary>
    /// <exception cref="LuaException">The loader has no such module, or the module failed.</exception>
    public void DoFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes = RequireLoader().ReadFile(path) ?? throw new LuaException(LuaManagerMessages.CannotOpen(path), string.Empty);
        RequireState().DoBuffer(bytes, "@" + path);
    }

    /// <summary>
    /// The full path of a module file below the search paths ("a.b" is looked for as "a/b.lua"), or
    /// null for an empty name or a module no search path holds. Meant for development.
    /// </summary>
    public string? FindFile(string? name)
    {
        if (string.IsNullOrEmpty(name) || _loader is null)
        {
            return null;
        }
        return _loader.FindFile(name.Replace('.', '/'));
    }

    /// <summary>
    /// The global function <paramref name="name"/> (dotted names walk tables) as a handle the caller
    /// owns, or null (logged) when there is none.
    /// </summary>
    public LuaFunction? GetFunction(string name)
    {
        LuaFunction? function = _binder?.GetFunction(name);
        if (function is null)
        {
            s_logger.Debug(LuaManagerMessages.FunctionMissing(name));
        }
        return function;
    }

    /// <summary>
    /// Calls the global function <paramref name="name"/> with <paramref name="arguments"/> and releases
    /// its handle. A missing function is skipped; a script error reaches the caller as a
    /// <see cref="LuaException"/> with the script's traceback (the launcher's routines end there;
    /// engine callbacks log it).
    /// </summary>
    public void CallFunction(string name, params object?[] arguments)
    {
        if (_binder is null)
        {
            return;
        }
        using LuaFunction? function = GetFunction(name);
        function?.CallWithResults(arguments);
    }

    /// <summary>A new empty table, owned by the caller, for framework code that hands lists or records to scripts.</summary>
    public LuaTable NewTable() => RequireBinder().NewTable();

    /// <summary>Runs a full garbage-collection cycle of the state.</summary>
    public void LuaGC() => _lua?.CollectGarbage();

    /// <summary>Starts the binding layer's script profiler; a second call keeps the first profiler.</summary>
    public void AttachProfiler()
    {
        if (_profiler is { IsAlive: true })
        {
            return;
        }
        if (RequireBinder().Require(ProfilerModule) is not LuaTable profiler)
        {
            throw new LuaException(LuaManagerMessages.ProfilerNotATable(ProfilerModule), string.Empty);
        }
        _profiler = profiler;
        profiler.CallMethod("start");
    }

    /// <summary>Stops the attached profiler and releases it; without one, does nothing.</summary>
    public void DetachProfiler()
    {
        if (_profiler is not { IsAlive: true } profiler)
        {
            return;
        }
        _profiler = null;
        try
        {
            profiler.CallMethod("stop");
        }
        finally
        {
            profiler.Dispose();
        }
    }

    /// <summary>
    /// Switches the Lua-socket setting on and lets scripts require "socket.core" and "mime.core"
    /// (opened on first use). Not part of the start-up.
    /// </summary>
    public void OpenLuaSocket()
    {
        LuaConst.openLuaSocket = true;
        LuaNativeModules.PreloadSockets(RequireState());
    }

    /// <summary>Destroys the per-frame driver and releases the state; nothing of the host works afterwards.</summary>
    public void Close()
    {
        if (_liveReload is not null)
        {
            EngineObject.Destroy(_liveReload);
            _liveReload = null;
        }
        if (_loop is not null)
        {
            _loop.Binder = null;
            EngineObject.Destroy(_loop);
            _loop = null;
        }
        _profiler = null;
        _lua?.Close();
        _lua = null;
        _binder = null;
        _loader = null;
    }

    private void InitLuaPath()
    {
        if (!AssetBundleSettings.SimulateAssetBundleInEditor)
        {
            return;
        }
        LuaLoader loader = RequireLoader();
        loader.AddSearchPath(AppInfo.GameFolder + "/Editor");
        loader.AddSearchPath(AppInfo.GameFolder + GameScriptFolder);
        loader.AddSearchPath(VornConst.BindingLuaDir);
        loader.AddSearchPath(VornConst.VornLuaPath);
    }

    private void StartLooper()
    {
        _loop = GameObject.AddComponent<LuaFrameDriver>();
        _loop.Binder = _binder;
    }

    // In the editor a saved script or asset reaches the running game; on devices nothing watches.
    private void StartLiveReload()
    {
        if (!AssetBundleSettings.SimulateAssetBundleInEditor || !AppInfo.IsEditor)
        {
            return;
        }
        _liveReload = GameObject.AddComponent<LuaLiveReload>();
        _liveReload.Watch(AppInfo.GameFolder + GameScriptFolder, Path.Combine(AppInfo.GameFolder, AssetBundleConst.GameAssetsPath));
    }

    private void StartMain()
    {
        s_logger.Event(LuaManagerMessages.StartMain);
        RunMain();
    }

    private void RunMain()
    {
        DoFile(EntryModule);
        LaunchPhases.Mark("entry module");
        CallFunction(MainFunction);
        LaunchPhases.Mark("Main returned");
    }

    private int ReadScript(LuaStack stack)
    {
        byte[]? bytes = RequireLoader().ReadFile(stack.CheckString(1));
        if (bytes is null)
        {
            stack.PushNil();
        }
        else
        {
            stack.PushBytes(bytes);
        }
        return 1;
    }

    private static int WriteLog(LuaStack stack)
    {
        EngineLog.Log(stack.CheckString(1));
        return 0;
    }

    private LuaBinder RequireBinder() => _binder ?? throw new ObjectDisposedException(nameof(LuaManager), LuaManagerMessages.Closed);

    private LuaState RequireState() => _lua ?? throw new ObjectDisposedException(nameof(LuaManager), LuaManagerMessages.Closed);

    private LuaLoader RequireLoader() => _loader ?? throw new ObjectDisposedException(nameof(LuaManager), LuaManagerMessages.Closed);

    private static byte[] HostScript()
    {
        using Stream resource = typeof(LuaManager).Assembly.GetManifestResourceStream(HostScriptResource)
            ?? throw new InvalidOperationException($"The Lua host script {HostScriptResource} is not embedded in Vorn.Framework.");
        using MemoryStream bytes = new();
        resource.CopyTo(bytes);
        return bytes.ToArray();
    }
}
