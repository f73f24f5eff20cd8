using Spectre.Console;

namespace VornContent.Progress;

/// <summary>Progress as live bars on a terminal: one bar per stage, the finished ones staying on screen.</summary>
internal sealed class LiveBuildProgress(ProgressContext context) : IBuildProgress
{
    private ProgressTask? _task;
    private string _stage = "";

    public void BeginStage(string description, int steps)
    {
        FinishStage();
        _stage = description;
        _task = context.AddTask(Markup.Escape(description), maxValue: Math.Max(1, steps));
    }

    public void Step(string item)
    {
        if (_task is not null)
        {
            _task.Description = Markup.Escape($"{_stage}: {item}");
            _task.Increment(1);
        }
    }

    /// <summary>Fills the current bar and puts the stage's own name back, so a finished stage reads as one line.</summary>
    public void FinishStage()
    {
        if (_task is not null)
        {
            _task.Description = Markup.Escape(_stage);
            _task.Value = _task.MaxValue;
            _task = null;
        }
    }
}
