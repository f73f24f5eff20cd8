namespace VornEngine.Content;

/// <summary>
/// The bundle file: a ZIP archive with <see cref="DescriptionEntry"/> (format version, bundle name,
/// one record per asset: name, type, entry path, metadata) and one entry per asset.
/// </summary>
public static class BundleFormat
{
    public const string DescriptionEntry = "bundle.json";

    public const int Version = 1;

    /// <summary>Asset type names of the description, and what each loads as.</summary>
    public static class Types
    {
        /// <summary>Text or raw bytes (Lua sources, JSON, plain text): <see cref="TextAsset"/>.</summary>
        public const string Text = "text";

        /// <summary>A PNG or JPEG image: <see cref="Texture"/>, or a whole-image <see cref="Sprite"/>.</summary>
        public const string Texture = "texture";

        /// <summary>An image with named sprite rectangles in its metadata: <see cref="SpriteAtlas"/> (or its texture).</summary>
        public const string Atlas = "atlas";

        /// <summary>WAV or Ogg Vorbis: <see cref="AudioClip"/>.</summary>
        public const string Audio = "audio";

        /// <summary>TrueType or OpenType: <see cref="Font"/>.</summary>
        public const string Font = "font";

        /// <summary>A JSON object hierarchy: a <see cref="SceneGraph.GameObject"/> template.</summary>
        public const string Template = "template";

        /// <summary>A JSON data object of the class named in its metadata: a <see cref="DataAsset"/>.</summary>
        public const string Data = "data";

        /// <summary>The dependencies and variants of every bundle of a build: <see cref="BundleManifest"/>.</summary>
        public const string Manifest = "manifest";

        public static readonly IReadOnlyList<string> All = [Text, Texture, Atlas, Audio, Font, Template, Data, Manifest];
    }
}
