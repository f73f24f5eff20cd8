namespace VornFramework;

/// <summary>The editor loader the launcher installs. Outside the editor it behaves exactly like its base.</summary>
public sealed class EditorAssetLoader : DefaultEditorAssetLoader
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger<EditorAssetLoader>().WithPrefixVornTag();
}
