namespace VornContent.Build;

/// <summary>
/// The output folder of a build, written whole or not at all: the build writes into a temporary
/// folder beside the target, and <see cref="Commit"/> renames it into place, so a failed build
/// leaves no half-written package and an earlier package stays as it was until the new one is
/// complete.
/// </summary>
internal sealed class PackageOutput : IDisposable
{
    private readonly string _target;
    private readonly string? _createdAncestor;
    private bool _committed;

    private PackageOutput(string target, string temporary, string? createdAncestor)
    {
        _target = target;
        Root = temporary;
        _createdAncestor = createdAncestor;
    }

    /// <summary>The temporary folder the build writes into.</summary>
    public string Root { get; }

    /// <summary>
    /// Prepares a build into <paramref name="target"/>. An existing target is replaced only when it
    /// is empty or an earlier package (it holds a build info), so a mistyped path cannot wipe an
    /// unrelated folder.
    /// </summary>
    public static PackageOutput Begin(string target)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        if (File.Exists(full))
        {
            throw new ContentInputException($"{target}: is a file; the output must be a folder");
        }
        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any()
            && !File.Exists(Path.Combine(full, PackageFileNames.AssetBundlesFolder, PackageFileNames.BuildInfo)))
        {
            throw new ContentInputException(
                $"{target}: exists and is not a package data directory (it has no {PackageFileNames.AssetBundlesFolder}/{PackageFileNames.BuildInfo}); it is left alone, choose another output folder");
        }
        string parent = Path.GetDirectoryName(full) ?? throw new ContentInputException($"{target}: the output cannot be a file-system root");
        string? createdAncestor = null;
        for (string? folder = parent; folder is not null && !Directory.Exists(folder); folder = Path.GetDirectoryName(folder))
        {
            createdAncestor = folder;
        }
        string temporary = Path.Combine(parent, $".{Path.GetFileName(full)}.building-{Guid.NewGuid():N}");
        Directory.CreateDirectory(temporary);
        return new PackageOutput(full, temporary, createdAncestor);
    }

    /// <summary>Puts the finished build in place of the target.</summary>
    public void Commit()
    {
        string? previous = null;
        if (Directory.Exists(_target))
        {
            previous = Path.Combine(Path.GetDirectoryName(_target)!, $".{Path.GetFileName(_target)}.previous-{Guid.NewGuid():N}");
            Directory.Move(_target, previous);
        }
        try
        {
            Directory.Move(Root, _target);
        }
        catch
        {
            if (previous is not null)
            {
                Directory.Move(previous, _target);
            }
            throw;
        }
        _committed = true;
        if (previous is not null)
        {
            Directory.Delete(previous, recursive: true);
        }
    }

    /// <summary>Removes the temporary folder (and the folders made to hold it) unless the build was committed.</summary>
    public void Dispose()
    {
        if (_committed)
        {
            return;
        }
        string remove = _createdAncestor ?? Root;
        if (Directory.Exists(remove))
        {
            Directory.Delete(remove, recursive: true);
        }
    }
}
