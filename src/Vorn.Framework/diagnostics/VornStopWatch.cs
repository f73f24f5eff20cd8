using System.Globalization;
using System.Text;

namespace VornFramework;

/// <summary>
/// A named timer of tasks run one after another: each <see cref="Start(string)"/>…<see cref="Stop"/>
/// is one task, timed in whole milliseconds on the monotonic clock, and the summaries tell where the time went.
/// Single-threaded.
/// </summary>
public sealed class VornStopWatch
{
    public const string AlreadyRunningMessage = "Can't start StopWatch: it's already running";
    public const string NotRunningMessage = "Can't stop StopWatch: it's not running";
    public const string NoLastIntervalMessage = "No tasks run: can't get last task interval";
    public const string NoLastNameMessage = "No tasks run: can't get last task name";
    public const string NoLastInfoMessage = "No tasks run: can't get last task info";
    public const string NotKeptMessage = "Task info is not being kept!";

    private readonly TimeProvider _clock;
    private bool _keepTaskList = true;
    private long _startTimeMillis;
    private string? _currentTaskName;
    private VornStopWatchTaskInfo? _lastTaskInfo;
    private int _taskCount;
    private long _totalTimeMillis;

    public VornStopWatch()
        : this("")
    {
    }

    public VornStopWatch(string id)
        : this(id, TimeProvider.System)
    {
    }

    /// <summary>A stop watch on another clock than the monotonic one, for tests that move it by hand.</summary>
    internal VornStopWatch(string id, TimeProvider clock)
    {
        Id = id ?? "";
        _clock = clock;
    }

    public string Id { get; }

    /// <summary>Finished tasks in the order they finished, while tasks are kept.</summary>
    public List<VornStopWatchTaskInfo> TaskList { get; } = [];

    public bool isRunning => _currentTaskName is not null;

    public void SetKeepTaskList(bool keepTaskList) => _keepTaskList = keepTaskList;

    public VornStopWatch Start() => Start("");

    public VornStopWatch Start(string taskName)
    {
        if (isRunning)
        {
            throw new InvalidOperationException(AlreadyRunningMessage);
        }
        _currentTaskName = taskName ?? "";
        _startTimeMillis = NowMillis();
        return this;
    }

    public VornStopWatch Stop()
    {
        if (!isRunning)
        {
            throw new InvalidOperationException(NotRunningMessage);
        }
        long elapsed = NowMillis() - _startTimeMillis;
        _totalTimeMillis += elapsed;
        _lastTaskInfo = new VornStopWatchTaskInfo(_currentTaskName!, elapsed);
        if (_keepTaskList)
        {
            TaskList.Add(_lastTaskInfo);
        }
        _taskCount++;
        _currentTaskName = null;
        return this;
    }

    public long GetLastTaskTimeMillis() => (_lastTaskInfo ?? throw new InvalidOperationException(NoLastIntervalMessage)).TimeMillis;

    public string GetLastTaskName() => (_lastTaskInfo ?? throw new InvalidOperationException(NoLastNameMessage)).TaskName;

    public VornStopWatchTaskInfo GetLastTaskInfo() => _lastTaskInfo ?? throw new InvalidOperationException(NoLastInfoMessage);

    public long GetTotalTimeMillis() => _totalTimeMillis;

    public double GetTotalTimeSeconds() => _totalTimeMillis / 1000.0;

    public int GetTaskCount() => _taskCount;

    public VornStopWatchTaskInfo[] GetTaskInfo() =>
        _keepTaskList ? [.. TaskList] : throw new InvalidOperationException(NotKeptMessage);

    public string ShortSummary() => "StopWatch '" + Id + "': running time (millis) = " + _totalTimeMillis.ToString(CultureInfo.CurrentCulture);

    public string PrettyPrint()
    {
        var text = new StringBuilder(ShortSummary()).Append('\n');
        if (!_keepTaskList)
        {
            return text.Append("No task info kept").ToString();
        }
        string rule = new('-', 41);
        text.Append(rule).Append('\n').Append("ms     %     Task name\n").Append(rule).Append('\n');
        foreach (VornStopWatchTaskInfo task in TaskList)
        {
            text.AppendFormat(CultureInfo.CurrentCulture, "  {0:D}", task.TimeMillis)
                .AppendFormat(CultureInfo.CurrentCulture, "  {0:P2}", Share(task))
                .AppendFormat(CultureInfo.CurrentCulture, "  {0}\n", task.TaskName);
        }
        return text.ToString();
    }

    public override string ToString()
    {
        var text = new StringBuilder(ShortSummary());
        if (!_keepTaskList)
        {
            return text.Append("; no task info kept").ToString();
        }
        foreach (VornStopWatchTaskInfo task in TaskList)
        {
            text.AppendFormat(CultureInfo.CurrentCulture, "; [{0}] took {1:D}  = {2:P}", task.TaskName, task.TimeMillis, Share(task));
        }
        return text.ToString();
    }

    // Tasks shorter than a millisecond each make a total of 0: their share is then 0, not 0/0.
    private double Share(VornStopWatchTaskInfo task) => _totalTimeMillis == 0 ? 0 : (double)task.TimeMillis / _totalTimeMillis;

    // The high-resolution clock: the tick count moves in steps of several milliseconds on some systems.
    private long NowMillis() => _clock.GetTimestamp() / (_clock.TimestampFrequency / 1000);
}
