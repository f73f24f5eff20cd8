namespace VornEngine.Logging;

/// <summary>Receives every entry of the engine log. Called on whatever thread wrote the entry.</summary>
public interface IEngineLogSink
{
    void Write(EngineLogKind kind, string text);
}
