using System.Diagnostics;
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// The editor's live reload. Watchers on the game's script folder and asset folder note which
/// files changed (on the watchers' own threads); once a frame the main thread looks whether the
/// changes have been quiet for <see cref="QuietTime"/>, and if so applies them at the start of the
/// next frame, before any script of that frame runs: every changed module that is loaded
/// runs its new code and takes its place in <c>package.loaded</c> (a module that fails to compile
/// or to run is logged and the old one stays), a changed asset is read again at its next load,
/// and the entry module's <see cref="ReloadHook"/> hears both so screens can rebuild.
/// </summary>
public sealed class LuaLiveReload : Component
{
    /// <summary>The entry module's global function called after a reload with the reloaded modules and the changed asset paths.</summary>
    public const string ReloadHook = "OnReload";

    /// <summary>
    /// How long a file must be left alone before it is read: an editor's save is often several
    /// writes, or a write and a rename, and the file is read once it is whole.
    /// </summary>
    public static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(100);

    // Of a burst larger than this (a checkout, a generator) the first files are applied and the rest are named in a warning.
    private const int MaxPending = 4096;

    private const string ReloadScriptResource = "VornFramework.Lua.Scripts.Reload.lua";
    private const string ReloadScriptChunkName = "=Vorn.Framework/Reload.lua";

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<LuaLiveReload>().WithPrefixVornTag();

    private readonly object _lock = new();
    private readonly HashSet<string> _pendingScripts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pendingAssets = new(StringComparer.Ordinal);
    private readonly List<FileSystemWatcher> _watchers = [];
    private long _lastChange;
    private string? _watchError;
    private int _dropped;
    private byte[]? _script;
    private string _scriptFolder = "";
    private string _assetFolder = "";
    private string[] _changedScripts = [];
    private string[] _changedAssets = [];

    /// <summary>Starts watching <paramref name="scriptFolder"/> (module files) and <paramref name="assetFolder"/> (asset sources); a missing folder is not watched.</summary>
    public void Watch(string scriptFolder, string assetFolder)
    {
        _scriptFolder = Path.GetFullPath(scriptFolder);
        _assetFolder = Path.GetFullPath(assetFolder);
        AddWatcher(_scriptFolder, "*.lua", _pendingScripts);
        AddWatcher(_assetFolder, "*", _pendingAssets);
    }

    protected override void OnFrame()
    {
        string[] scripts;
        string[] assets;
        string? watchError;
        int dropped;
        lock (_lock)
        {
            (watchError, dropped) = (_watchError, _dropped);
            (_watchError, _dropped) = (null, 0);
            if (_pendingScripts.Count + _pendingAssets.Count == 0 || Stopwatch.GetElapsedTime(_lastChange) < QuietTime)
            {
                scripts = assets = [];
            }
            else
            {
                scripts = [.. _pendingScripts.Order(StringComparer.Ordinal)];
                assets = [.. _pendingAssets.Order(StringComparer.Ordinal)];
                _pendingScripts.Clear();
                _pendingAssets.Clear();
            }
        }
        if (watchError is not null)
        {
            s_logger.Warn(watchError);
        }
        if (dropped > 0)
        {
            s_logger.Warn(LuaManagerMessages.ReloadChangesDropped(dropped, MaxPending));
        }
        if (scripts.Length + assets.Length > 0)
        {
            // Between two frames nothing of the game's scripts is under way.
            VornEngine.Engine.Current.Post(() =>
            {
                if (IsAlive(this))
                {
                    Apply(scripts, assets);
                }
            });
        }
    }

    protected override void OnDestroyed()
    {
        foreach (FileSystemWatcher watcher in _watchers)
        {
            watcher.Dispose();
        }
        _watchers.Clear();
        base.OnDestroyed();
    }

    private void AddWatcher(string folder, string filter, HashSet<string> pending)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }
        var watcher = new FileSystemWatcher(folder, filter)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += (_, e) => Note(pending, e.FullPath);
        watcher.Created += (_, e) => Note(pending, e.FullPath);
        watcher.Renamed += (_, e) => Note(pending, e.FullPath);
        watcher.Error += (_, e) =>
        {
            lock (_lock)
            {
                _watchError = LuaManagerMessages.ReloadWatchFailed(folder, e.GetException().Message);
            }
        };
        watcher.EnableRaisingEvents = true;
        _watchers.Add(watcher);
    }

    // On a watcher's thread: only notes the file, the main thread does the rest.
    private void Note(HashSet<string> pending, string path)
    {
        // Editors and tools write beside a file under hidden or backup names before they rename.
        string name = Path.GetFileName(path);
        if (name.StartsWith('.') || name.EndsWith('~'))
        {
            return;
        }
        lock (_lock)
        {
            if (pending.Count < MaxPending || pending.Contains(path))
            {
                pending.Add(path);
            }
            else
            {
                _dropped++;
            }
            _lastChange = Stopwatch.GetTimestamp();
        }
    }

    private void Apply(string[] scripts, string[] assets)
    {
        LuaManager? lua = LuaManager.Instance;
        if (lua?.State is not { } state || lua.Loader is not { } loader)
        {
            return;
        }
        _changedScripts = [.. scripts.Where(File.Exists).Select(ModulePath).OfType<string>().Distinct(StringComparer.Ordinal)];
        _changedAssets = assets.Length == 0 ? [] : ForgetAssets(assets);
        if (_changedScripts.Length + _changedAssets.Length == 0)
        {
            return;
        }
        try
        {
            state.DoBuffer(_script ??= ReloadScript(), ReloadScriptChunkName,
                [stack => ReadScript(loader, stack), Changed, Report, ChangedAssets]);
        }
        catch (LuaException e)
        {
            s_logger.Error(LuaManagerMessages.ReloadFailed(e.Message));
        }
    }

    /// <summary>"Game/Login/LoginController" for a file below the script folder; null for one outside it.</summary>
    private string? ModulePath(string file)
    {
        string relative = Path.GetRelativePath(_scriptFolder, file);
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            return null;
        }
        return Path.ChangeExtension(relative, null).Replace(Path.DirectorySeparatorChar, '/');
    }

    private string[] ForgetAssets(string[] files)
    {
        if (AssetManager.Instance is not { } assets || assets.editorAssetLoader is not EditorAssetLoader editor)
        {
            return [];
        }
        string[] forgotten = editor.Forget(files);
        foreach (string path in forgotten)
        {
            assets.ForgetEditorAsset(path);
            s_logger.Info(LuaManagerMessages.AssetReloaded(path));
        }
        return forgotten;
    }

    private static int ReadScript(LuaLoader loader, LuaStack stack)
    {
        byte[]? bytes = loader.ReadFile(stack.CheckString(1));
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

    private int Changed(LuaStack stack)
    {
        PushList(stack, _changedScripts);
        stack.PushString(LuaManager.EntryModule);
        stack.PushString(ReloadHook);
        return 3;
    }

    private int ChangedAssets(LuaStack stack)
    {
        PushList(stack, _changedAssets);
        return 1;
    }

    private static void PushList(LuaStack stack, string[] items)
    {
        stack.NewTable(items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            stack.PushString(items[i]);
            stack.RawSetIndex(-2, i + 1);
        }
    }

    private static int Report(LuaStack stack)
    {
        string path = stack.CheckString(1);
        string? error = stack.TypeOf(2) == LuaType.Nil ? null : stack.ToText(2) ?? stack.TypeNameOf(2);
        if (error is null)
        {
            s_logger.Info(LuaManagerMessages.ModuleReloaded(path));
        }
        else if (path == ReloadHook)
        {
            s_logger.Error(LuaManagerMessages.ReloadHookFailed(path, error));
        }
        else
        {
            s_logger.Error(LuaManagerMessages.ModuleNotReloaded(path, error));
        }
        return 0;
    }

    private static byte[] ReloadScript()
    {
        using Stream resource = typeof(LuaLiveReload).Assembly.GetManifestResourceStream(ReloadScriptResource)
            ?? throw new InvalidOperationException($"The Lua reload script {ReloadScriptResource} is not embedded in Vorn.Framework.");
        using MemoryStream bytes = new();
        resource.CopyTo(bytes);
        return bytes.ToArray();
    }
}
