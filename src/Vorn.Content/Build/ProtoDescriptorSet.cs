using VornFramework;

namespace VornContent.Build;

/// <summary>
/// The game's protocol: every <c>*.proto</c> file below the game's <c>Proto/</c> folder, compiled by
/// the shipped <see cref="Protoc"/> into one binary descriptor set (a FileDescriptorSet holding every
/// file and every file it imports). The set ships as the text asset a file at
/// <c>Assets/GameAssets/Proto/Demo.pb.bytes</c> would be: asset path <c>Proto/Demo.pb</c>, which the
/// asset manager's naming rules put in bundle <c>proto</c> as asset <c>Demo.pb</c>. Scripts load it by
/// that path as a <c>TextAsset</c> and hand its bytes to <c>pb.load</c>.
/// </summary>
internal static class ProtoDescriptorSet
{
    public const string Extension = ".proto";

    /// <summary>The asset path scripts load the descriptor set by.</summary>
    public const string AssetPath = "Proto/Demo.pb";

    // The suffix that makes a file below the asset folder a text asset kept as its bytes.
    private const string TextSuffix = ".bytes";

    /// <summary>The protocol files of the game in ordinal order of their paths below Proto/; none when the game has no such folder.</summary>
    public static List<(string Relative, string Path)> Sources(string gameFolder)
    {
        List<(string Relative, string Path)> files = SourceTree.Files(Path.Combine(gameFolder, GameFolders.Proto));
        foreach ((string relative, string path) in files)
        {
            if (!relative.EndsWith(Extension, StringComparison.Ordinal))
            {
                throw new ContentInputException($"{path}: only protocol files (\"{Extension}\") belong in the {GameFolders.Proto} folder");
            }
        }
        return files;
    }

    /// <summary>
    /// Compiles <paramref name="sources"/> (as <see cref="Sources"/> lists them) into the descriptor
    /// set asset. Imports resolve against the Proto folder and the well-known type files. Whatever
    /// protoc refuses throws <see cref="ContentInputException"/> with protoc's own messages, which
    /// name each file below the Proto folder with its line and column.
    /// </summary>
    public static GeneratedAsset Compile(string gameFolder, List<(string Relative, string Path)> sources, Protoc protoc)
    {
        string folder = Path.Combine(gameFolder, GameFolders.Proto);
        // protoc writes the set to a file; a private temporary one, removed whatever happens, so a
        // failed compile leaves nothing behind.
        string setFile = Path.Combine(Path.GetTempPath(), $"vorn-content-{Guid.NewGuid():N}.pb");
        try
        {
            // Sources are given in a fixed order and without source info, so the set holds no
            // absolute path and the same files always give the same bytes.
            string[] arguments =
            [
                "--include_imports",
                $"--descriptor_set_out={setFile}",
                "-I", Path.GetFullPath(folder),
                "-I", protoc.IncludePath,
                .. sources.Select(s => Path.GetFullPath(s.Path)),
            ];
            (int exitCode, string output) = protoc.Run(arguments);
            if (exitCode != 0)
            {
                throw new ContentInputException($"{folder}: protoc could not compile the protocol files (exit code {exitCode}):{Environment.NewLine}{output}");
            }
            byte[] bytes = File.ReadAllBytes(setFile);
            return new GeneratedAsset(SourceRules.GameAsset(AssetPath + TextSuffix, folder, _ => null), bytes);
        }
        finally
        {
            File.Delete(setFile);
        }
    }
}
