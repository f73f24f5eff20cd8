namespace VornFramework;

/// <summary>A framework service that can be brought back to its just-created state for a game restart.</summary>
public interface IFrameworkComponent
{
    void Restart();
}
