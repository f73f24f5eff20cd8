namespace VornEngine.Protobuf.Tests.Infrastructure;

/// <summary>The descriptor set protoc builds from Proto/test.proto, loaded once into a registry.</summary>
internal static class TestSchema
{
    private static readonly Lazy<ProtoRegistry> Loaded = new(() =>
    {
        var registry = new ProtoRegistry();
        registry.Load(DescriptorSet);
        return registry;
    });

    public static byte[] DescriptorSet => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Proto", "test.pb"));

    public static ProtoRegistry Registry => Loaded.Value;
}
