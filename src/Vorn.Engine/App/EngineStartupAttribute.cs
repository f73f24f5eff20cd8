namespace VornEngine.App;

/// <summary>
/// Names a static method without parameters that the engine runs on the main thread when it
/// starts, before the first scene loads. Put it on an assembly that is loaded by then.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class EngineStartupAttribute : Attribute
{
    public EngineStartupAttribute(Type type, string methodName)
    {
        Type = type;
        MethodName = methodName;
    }

    public Type Type { get; }

    public string MethodName { get; }

    /// <summary>Hooks run in ascending order; equal orders run in assembly order.</summary>
    public int Order { get; init; }
}
