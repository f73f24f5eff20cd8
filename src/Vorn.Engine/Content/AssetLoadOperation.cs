using VornEngine.Routines;
using VornEngine.SceneGraph;

namespace VornEngine.Content;

/// <summary>An asset loading from a bundle; <see cref="Asset"/> is null when the bundle has no such asset or it failed to load.</summary>
public sealed class AssetLoadOperation : PendingOperation
{
    private readonly AssetBundle _bundle;
    private readonly string _name;
    private readonly Type _type;

    internal AssetLoadOperation(AssetBundle bundle, string name, Type type)
    {
        _bundle = bundle;
        _name = name;
        _type = type;
    }

    public EngineObject? Asset { get; private set; }

    /// <summary>Why no asset came back, when one did not.</summary>
    public string? Error { get; private set; }

    internal AssetLoadOperation Start()
    {
        Engine engine = Engine.Current;
        BundleAssetEntry? entry = _bundle.GetEntry(_name);
        if (entry is null)
        {
            Error = $"bundle \"{_bundle.Name}\" has no asset \"{_name}\"";
            engine.Post(Complete);
            return this;
        }
        if (_bundle.TryGetLoadedAsset(_name, out EngineObject? loaded))
        {
            engine.Post(() => Finish(loaded!, entry));
            return this;
        }
        // Images and audio decode off the main thread; the result is handed back at the next frame.
        Task.Run(() =>
        {
            object? decoded = null;
            string? error = null;
            try
            {
                decoded = AssetDecoding.Decode(_bundle, entry, _bundle.ReadEntry(entry));
            }
            catch (Exception e)
            {
                error = $"{_bundle.Name}/{_name}: {e.Message}";
            }
            engine.Post(() =>
            {
                if (error is not null || _bundle.IsDestroyed)
                {
                    Error = error ?? $"bundle \"{_bundle.Name}\" was unloaded while \"{_name}\" loaded";
                    Complete();
                    return;
                }
                try
                {
                    Finish(_bundle.AddLoadedAsset(_name, AssetDecoding.Finish(decoded!)), entry);
                }
                catch (Exception e)
                {
                    // Whatever building the asset threw, the load completes: a routine waits on it.
                    Error = $"{_bundle.Name}/{_name}: {e.Message}";
                    Complete();
                }
            });
        });
        return this;
    }

    private void Finish(EngineObject primary, BundleAssetEntry entry)
    {
        Asset = AssetDecoding.As(primary, entry, _type);
        if (Asset is null)
        {
            Error = $"asset \"{_name}\" of bundle \"{_bundle.Name}\" is a {entry.Type} and does not load as {_type.Name}";
        }
        Complete();
    }
}
