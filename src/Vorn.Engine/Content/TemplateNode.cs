using System.Numerics;
using System.Text.Json.Nodes;

namespace VornEngine.Content;

/// <summary>One object of a parsed template, before it is built on the main thread.</summary>
internal sealed record TemplateNode(
    string Name,
    bool Active,
    int Layer,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Scale,
    IReadOnlyList<TemplateComponent> Components,
    IReadOnlyList<TemplateNode> Children);

/// <summary>One component of a template object: its class, whether it is enabled, and its stored fields.</summary>
internal sealed record TemplateComponent(Type Type, bool Enabled, JsonObject Fields);
