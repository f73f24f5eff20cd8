namespace VornFuzz;

/// <summary>The game's own files that this assembly carries as seeds.</summary>
internal static class SeedFiles
{
    public static byte[] Read(string name)
    {
        using Stream stream = typeof(SeedFiles).Assembly.GetManifestResourceStream("seeds/" + name)
            ?? throw new InvalidOperationException($"the fuzzer carries no seed \"{name}\"");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
