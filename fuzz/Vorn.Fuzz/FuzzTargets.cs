using System.Reflection;
using VornFuzz.Targets;

namespace VornFuzz;

/// <summary>Every target, in the order of the table; adding a reader to the fuzzer is one line here.</summary>
internal static class FuzzTargets
{
    // The rich-text parser's target joins this list once the parser exists: its seeds are marked-up
    // strings, its generator nests tags with random attributes, and its documented outcome is the
    // parser's own error, whatever that turns out to be.
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new PacketTarget(),
        new BundleTarget(),
        new TemplateTarget(),
        new PatchManifestTarget(),
        new ConfigManifestTarget(),
        new DescriptorSetTarget(),
        new ProtoMessageTarget(),
        new FontTarget(),
        new ImageTarget(),
        new WavTarget(),
        new OggTarget(),
    ];

    /// <summary>
    /// The target of that name among the target classes of another assembly, for targets that are
    /// not readers of this system (the runner's own tests bring targets that crash and hang on purpose).
    /// </summary>
    public static FuzzTarget FromAssembly(string path, string name) =>
        Assembly.LoadFrom(path).GetTypes()
            .Where(t => t.IsSubclassOf(typeof(FuzzTarget)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (FuzzTarget)Activator.CreateInstance(t)!)
            .FirstOrDefault(t => t.Name == name)
            ?? throw new ArgumentException($"no target \"{name}\" in {path}");

    /// <summary>The targets of these names, all of them for none.</summary>
    /// <exception cref="ArgumentException">A name is no target's.</exception>
    public static IReadOnlyList<FuzzTarget> Select(IReadOnlyList<string> names)
    {
        if (names.Count == 0)
        {
            return All;
        }
        return [.. names.Distinct(StringComparer.Ordinal).Select(name => All.FirstOrDefault(t => t.Name == name)
            ?? throw new ArgumentException($"no target \"{name}\"; targets: {string.Join(", ", All.Select(t => t.Name))}"))];
    }
}
