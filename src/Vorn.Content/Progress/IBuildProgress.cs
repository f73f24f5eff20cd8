namespace VornContent.Progress;

/// <summary>Where a build reports how far it has come: a stage of known length, then one step at a time.</summary>
internal interface IBuildProgress
{
    void BeginStage(string description, int steps);

    /// <summary>One step of the current stage is done; <paramref name="item"/> says what it made.</summary>
    void Step(string item);
}
