using System.Numerics;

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
