namespace Vorn.TestSupport;

/// <summary>
/// Real media files the tests decode: a short Ogg Vorbis tone and a TrueType font. They are copied
/// under Fixtures/ beside every test project that references this library.
/// </summary>
public static class FixtureFiles
{
    public const string ToneOgg = "tone.ogg";

    public const string DejaVuSans = "DejaVuSans.ttf";

    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));
}
