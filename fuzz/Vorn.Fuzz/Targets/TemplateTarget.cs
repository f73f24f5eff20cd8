/*
 * Feeds JSON object templates to TemplateReader and destroys whatever it builds. Tree writes one
 * object with its components and children, calling itself for the children, and Component writes a
 * single component with its fields. Both hand their members to JsonGenerator.Object to become
 * text. Every choice comes from the Random passed in, so the order of the draws decides the
 * output. A BundleFormatException is the expected refusal.
 */
using System.Text;
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornFuzz.Targets;

/// <summary>Object templates through the template reader: the JSON check, the class lookup and the build.</summary>
internal sealed class TemplateTarget : FuzzTarget
{
    /// <summary>
    /// Besides engine and framework classes, the list holds a .NET class that is no component and a
    /// name that does not exist, to exercise the class lookup.
    /// </summary>
    private static readonly string[] s_types =
    [
        "VornEngine.SceneGraph.RectTransform", "VornEngine.UI.Canvas", "VornEngine.UI.CanvasScaler", "VornEngine.UI.Image",
        "VornEngine.UI.Text", "VornEngine.UI.LayoutElement", "VornEngine.UI.HorizontalLayoutGroup", "VornEngine.UI.Mask",
        "VornFramework.GameObjectHolder", "VornFramework.ScreenAdaptiver", "System.IO.File", "NoSuch.Type",
    ];

    private static readonly string[] s_fields =
        ["_sizeDelta", "_anchorMin", "_text", "_fontSize", "_color", "_sprite", "_font", "_keys", "_objects", "_rule", "_referenceResolution", "_enabled"];

    private readonly Lazy<byte[][]> _seeds = new(() => [SeedFiles.Read("LoginView.template.json"), Encoding.UTF8.GetBytes(Tree(new Random(1), 0))]);

    public override string Name => "templates";

    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override byte[] Generate(Random random) => Encoding.UTF8.GetBytes(Tree(random, 0));

    public override bool Run(byte[] input)
    {
        // The callback answers null to every request, so no asset is ever supplied. The built
        // object is destroyed at once so that objects do not pile up over many inputs.
        GameObject built = TemplateReader.Read("fuzz", input, static (_, _, _) => null);
        EngineObject.DestroyNow(built);
        return true;
    }

    public override bool IsDocumented(Exception error) => error is BundleFormatException;

    private static string Tree(Random random, int depth)
    {
        var members = new List<(string, string)> { ("name", JsonGenerator.Text(random)) };
        if (random.Next(4) != 0)
        {
            members.Add(("components", "[" + string.Join(",", Enumerable.Range(0, random.Next(4)).Select(_ => Component(random))) + "]"));
        }
        // Children stop at depth 4, with at most two per object, which bounds the size of the
        // tree.
        if (depth < 4 && random.Next(2) == 0)
        {
            members.Add(("children", "[" + string.Join(",", Enumerable.Range(0, random.Next(3)).Select(_ => Tree(random, depth + 1))) + "]"));
        }
        // One object in eight gets a component field name as a member of the object itself.
        if (random.Next(8) == 0)
        {
            members.Add((s_fields[random.Next(s_fields.Length)], JsonGenerator.Value(random, 1)));
        }
        return JsonGenerator.Object(random, depth, members);
    }

    private static string Component(Random random)
    {
        // Field names are drawn without regard to the component type and may repeat. The query is
        // lazy: its draws happen only when JsonGenerator.Object enumerates it, so a component
        // without fields uses up fewer random numbers.
        var fields = Enumerable.Range(0, random.Next(4)).Select(_ => (s_fields[random.Next(s_fields.Length)], random.Next(4) switch
        {
            0 => $"{{\"ref\":{JsonGenerator.Text(random)}}}",
            1 => $"{{\"asset\":{{\"bundle\":{JsonGenerator.Text(random)},\"name\":{JsonGenerator.Text(random)}}}}}",
            _ => JsonGenerator.Value(random, 1),
        }));
        var members = new List<(string, string)> { ("type", $"\"{s_types[random.Next(s_types.Length)]}\"") };
        if (random.Next(3) != 0)
        {
            members.Add(("fields", JsonGenerator.Object(random, 1, fields)));
        }
        return JsonGenerator.Object(random, 1, members);
    }
}
