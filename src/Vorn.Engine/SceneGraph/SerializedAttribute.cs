namespace VornEngine.SceneGraph;

/// <summary>
/// Marks a non-public field of a component as part of its stored state: cloning copies it, as it
/// copies public fields. Public fields marked <see cref="NonSerializedAttribute"/> are left out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
