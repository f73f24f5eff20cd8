namespace VornEngine.Logging;

/// <summary>The kind of an engine log entry.</summary>
public enum EngineLogKind
{
    Plain,
    Warning,
    Error,
}
