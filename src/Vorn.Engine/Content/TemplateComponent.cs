using System.Text.Json.Nodes;

namespace VornEngine.Content;

/// <summary>One component of a template object: its class, whether it is enabled, and its stored fields.</summary>
internal sealed record TemplateComponent(Type Type, bool Enabled, JsonObject Fields);
