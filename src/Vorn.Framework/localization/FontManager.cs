using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI;

namespace VornFramework;

/// <summary>
/// Maps font names to the fonts of the loaded font set, so a localized text takes the font its
/// language needs. One set is loaded at a time; loading another releases the one before.
/// </summary>
/// <remarks>
/// The callback of a load learns whether the set and every one of its fonts
/// loaded. A load that a later one replaces before it arrives is released without a call.
/// </remarks>
public sealed class FontManager : FrameworkComponent<FontManager>
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger("FontManager").WithPrefixVornTag();

    private AssetGroupRequest? _request;
    private AssetGroupRequest? _fontRequest;
    private LocalizationFonts? _fonts;
    private LuaFunction? _callback;

    /// <summary>The loaded font set, or null while none is.</summary>
    public LocalizationFonts? Fonts => _fonts;

    /// <summary>Loads the font set at <paramref name="path"/> and its fonts; <paramref name="callback"/> gets true when all of them loaded.</summary>
    public void LoadFonts(string path, LuaFunction? callback) => LoadFonts(path, callback, null);

    /// <summary>The same for framework code, whose callback gets whether the set loaded.</summary>
    public void LoadFonts(string path, Action<bool> callback) => LoadFonts(path, null, callback);

    /// <summary>Gives <paramref name="text"/> the font its name stands for in the loaded set; otherwise the text keeps its font.</summary>
    public void SetFont(Text? text, string? fontName)
    {
        if (!EngineObject.IsAlive(text) || string.IsNullOrEmpty(fontName) || _fonts is null)
        {
            return;
        }
        if (_fonts.GetFont(fontName) is { } font)
        {
            text!.Font = font;
        }
    }

    public override void Restart() => Release();

    protected override void OnDestroyed()
    {
        Release();
        base.OnDestroyed();
    }

    private void LoadFonts(string path, LuaFunction? luaCallback, Action<bool>? callback)
    {
        Release();
        _callback = luaCallback;
        if (AssetManager.Instance is not { } assets || string.IsNullOrEmpty(path))
        {
            s_logger.Warn(LocalizationMessages.FontSetMissing(path ?? ""));
            Finish(false, callback);
            return;
        }
        AssetGroupRequest? request = null;
        request = assets.LoadAsset<LocalizationFonts>(path, sets =>
        {
            if (ReferenceEquals(request, _request))
            {
                SetArrived(assets, path, sets.Length > 0 ? sets[0] : null, callback);
            }
        });
        _request = request;
    }

    private void SetArrived(AssetManager assets, string path, LocalizationFonts? set, Action<bool>? callback)
    {
        if (set is null)
        {
            s_logger.Warn(LocalizationMessages.FontSetMissing(path));
            Finish(false, callback);
            return;
        }
        string[] fontPaths = [.. set.FontPaths.Take(set.FontNames.Count)];
        AssetGroupRequest? request = null;
        request = assets.LoadAsset<Font>(fontPaths, fonts =>
        {
            if (!ReferenceEquals(request, _fontRequest))
            {
                return;
            }
            var bound = new Font?[fontPaths.Length];
            bool complete = true;
            for (int i = 0; i < fontPaths.Length; i++)
            {
                bound[i] = i < fonts.Length ? fonts[i] : null;
                if (bound[i] is null)
                {
                    complete = false;
                    s_logger.Warn(LocalizationMessages.FontMissing(path, set.FontNames[i], fontPaths[i]));
                }
            }
            set.Bind(bound);
            _fonts = set;
            s_logger.Info(LocalizationMessages.FontSetLoaded(path, bound.Count(static f => f is not null)));
            Finish(complete, callback);
        });
        _fontRequest = request;
    }

    private void Finish(bool loaded, Action<bool>? callback)
    {
        LuaFunction? luaCallback = _callback;
        _callback = null;
        callback?.Invoke(loaded);
        LuaFunctionHelper.Call(luaCallback, loaded);
        luaCallback?.Dispose();
    }

    private void Release()
    {
        _fonts?.Bind([]);
        _fonts = null;
        _fontRequest?.Unload();
        _fontRequest = null;
        _request?.Unload();
        _request = null;
        _callback?.Dispose();
        _callback = null;
    }
}
