namespace VornFramework;

/// <summary>
/// A value with the time it was made and how long it stays valid. Both times are milliseconds:
/// <see cref="CreateTime"/> since 1970-01-01 UTC (as <see cref="Utility.GetNowTimestamp"/> gives),
/// <see cref="PeriodOfValidity"/> a duration.
/// </summary>
public sealed class VornTimeLimitData<TData>(TData data, long createTime, long periodOfValidity)
{
    private readonly TData _data = data;
    private readonly long _createTime = createTime;
    private readonly long _periodOfValidity = periodOfValidity;

    public TData Data => _data;

    public long CreateTime => _createTime;

    public long PeriodOfValidity => _periodOfValidity;
}
