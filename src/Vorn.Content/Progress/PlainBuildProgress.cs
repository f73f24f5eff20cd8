namespace VornContent.Progress;

/// <summary>Progress as plain lines, for logs and pipes where a live display would only leave escape codes.</summary>
internal sealed class PlainBuildProgress(TextWriter output) : IBuildProgress
{
    public void BeginStage(string description, int steps) => output.WriteLine($"{description} ({steps})");

    public void Step(string item) => output.WriteLine($"  {item}");
}
