using VornEngine.Lua;
using VornEngine.Routines;

namespace VornFramework;

/// <summary>
/// One load of configuration tables: a whole <see cref="ConfigFileLoader.LoadAllConfig"/> or one
/// <see cref="ConfigFileLoader.UpdateConfig"/>. Each run counts only its own transfers, so a run
/// that starts, ends or fails never changes when another one is done, and each holds its own
/// script handles until it ends.
/// </summary>
internal sealed class ConfigLoadRun
{
    private LuaFunction? _onTable;
    private LuaFunction? _onComplete;

    /// <param name="onTable">Receives (table name, bytes) for every table of the run.</param>
    /// <param name="onComplete">Receives the run's success; null for a single-table update, which
    /// reports a failure to <paramref name="onTable"/> with no bytes instead.</param>
    public ConfigLoadRun(LuaFunction? onTable, LuaFunction? onComplete, bool isFullLoad)
    {
        _onTable = onTable;
        _onComplete = onComplete;
        IsFullLoad = isFullLoad;
    }

    public bool IsFullLoad { get; }

    /// <summary>Transfers of this run in flight.</summary>
    public int LoadingFileCount { get; set; }

    /// <summary>True once the run succeeded, failed or was ended; it calls no script afterwards.</summary>
    public bool IsOver { get; private set; }

    /// <summary>The routine that drives the run, stopped when the run ends.</summary>
    public Routine? Routine { get; set; }

    /// <summary>Hands one table to the script, unless the run is over.</summary>
    public void Deliver(string tableName, byte[] bytes)
    {
        if (!IsOver)
        {
            LuaFunctionHelper.Call<object, byte[]>(_onTable, tableName, bytes);
        }
    }

    public void Succeed()
    {
        if (Finish())
        {
            LuaFunctionHelper.Call(_onComplete, true);
        }
        Release();
    }

    /// <param name="tableName">The table whose load failed, named in an update's report.</param>
    public void Fail(string tableName)
    {
        if (Finish())
        {
            if (IsFullLoad)
            {
                LuaFunctionHelper.Call(_onComplete, false);
            }
            else
            {
                LuaFunctionHelper.Call<object, byte[]?>(_onTable, tableName, null);
            }
        }
        Release();
    }

    /// <summary>Ends the run without a report: its routine stops and its handles are released.</summary>
    public void End()
    {
        Finish();
        Release();
    }

    private bool Finish()
    {
        if (IsOver)
        {
            return false;
        }
        IsOver = true;
        Routine?.Stop();
        return true;
    }

    private void Release()
    {
        Release(ref _onTable);
        Release(ref _onComplete);
    }

    // A handle whose call is still on the stack (a script that starts a new load from inside its
    // callback) cannot be released yet; it is kept and released when the call has returned.
    private static void Release(ref LuaFunction? function)
    {
        LuaFunctionHelper.Dispose(function);
        if (function is not null && !function.IsAlive)
        {
            function = null;
        }
    }
}
