/*
 * Checks how a batch of files adds up its progress and reports it to Lua. The callbacks are real
 * Lua functions that store their calls in the tables reports and ends, and the test reads these
 * back through helper functions. Each test instance gets its own Lua state.
 */
using VornEngine.Lua;

namespace VornFramework.Tests;

public sealed class DownloadFileRequestTests : IDisposable
{
    private readonly LoggerTestContext _context = new();
    private readonly LuaState _lua = new();
    private readonly LuaBinder _binder;

    public DownloadFileRequestTests()
    {
        _binder = new LuaBinder(_lua);
        // Progress is stored as text with four decimals, so that a report such as "0.6667 100 150"
        // compares exactly.
        _lua.DoString("""
            reports, ends = {}, {}
            function onProgress(p, loaded, total) reports[#reports + 1] = string.format('%.4f %d %d', p, loaded, total) end
            function onComplete(ok) ends[#ends + 1] = ok end
            function __count() return #reports end
            function __reports() return table.concat(reports, ';') end
            function __ends() return #ends, ends[1] end
            """);
    }

    public void Dispose()
    {
        _lua.Close();
        _context.Dispose();
    }

    /// <summary>
    /// The hash is written in three pieces to show the sign in the middle. Sizes 100 and 50 give
    /// the total of 150, and Outside is never added to the batch.
    /// </summary>
    private static readonly AssetBundleFileInfo A = new("ui_a", "0123abcd" + "1111aaaa1111aaaa" + "89abcdef", 100);
    private static readonly AssetBundleFileInfo B = new("ui_b", "0123abcd" + "2222bbbb2222bbbb" + "89abcdef", 50);
    private static readonly AssetBundleFileInfo Outside = new("ui_c", "0123abcd" + "3333cccc3333cccc" + "89abcdef", 10);

    // Each step is a report of received bytes and the report the script gets, or none.
    [Fact]
    public void ProgressCountsEachFileUpToItsSizeAndReportsOnlyChanges()
    {
        var batch = new DownloadFileRequest();
        batch.AddFileInfo(A);
        batch.AddFileInfo(B);
        batch.SetCallback(_binder.GetFunction("onComplete"), _binder.GetFunction("onProgress"));

        (AssetBundleFileInfo File, ulong Bytes, string? Report)[] steps =
        [
            (A, 30, "0.2000 30 150"),
            (A, 30, null),
            (Outside, 10, null),
            (A, 500, "0.6667 100 150"),
            (B, 20, "0.8000 120 150"),
            (B, 50, "1.0000 150 150"),
        ];
        var expected = new List<string>();
        foreach ((AssetBundleFileInfo file, ulong bytes, string? report) in steps)
        {
            // Bytes are the file's running total, not an increment. A at 500 counts as its size
            // 100, so 100/150 gives 0.6667, and B at 20 then gives 120/150 = 0.8. A repeated value
            // or a file outside the batch reports nothing.
            batch.UpdateProgress(file, bytes);
            if (report is not null)
            {
                expected.Add(report);
            }
            // Checked after each step, so an extra or missing report fails at the step that caused
            // it.
            Assert.Equal(expected.Count, (double)_lua.CallFunction("__count")[0]!);
        }

        batch.OnComplete(true);
        // The second completion must be swallowed: the script hears one end, and it is the first,
        // true.
        batch.OnComplete(false);

        Assert.Equal(expected, Reports());
        Assert.Equal([1.0, true], _lua.CallFunction("__ends"));
        Assert.Equal(150UL, batch.totalBytes);
        Assert.Equal(0UL, new DownloadFileRequest().totalBytes);
    }

    private List<string> Reports()
    {
        return [.. ((string)_lua.CallFunction("__reports")[0]!).Split(';', StringSplitOptions.RemoveEmptyEntries)];
    }
}
