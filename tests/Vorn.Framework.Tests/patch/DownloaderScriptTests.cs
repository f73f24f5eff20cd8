/*
 * Runs the file and texture downloaders from Lua chunks, so the script-facing names, argument
 * checks and callbacks are tested along with the transfers. A chunk returns before its transfer
 * ends, so a test that downloads steps the rig until the script has recorded the event it waits
 * for, and asserts after that. Results come back to C# in two ways: lines passed to record, read
 * through rig.Events, and a Lua global named failure that holds the text of a caught error.
 */
using System.Text;
using static VornFramework.Tests.DownloadRig;

namespace VornFramework.Tests;

/// <summary>The downloaders as scripts use them, through the registered script API.</summary>
public class DownloaderScriptTests
{
    [Fact]
    public void AScriptDownloadsWithLuaCallbacksAndReadsTheBytesAndFields()
    {
        using var rig = new DownloadRig();
        var requests = new Counter();
        // Requests are numbered from 0, so the first is answered with status 500 and the next with
        // the body; the one retry the script allows is what makes the download succeed.
        using var server = Server(n => n == 0 ? (500, []) : Ok(Encoding.UTF8.GetBytes("hello")), requests);
        rig.Lua.SetGlobal("url", server.BaseUrl + "greeting.txt");

        // The record line packs five results into one string: the outcome, the bytes,
        // maxRetryTimes read back as 1, a positive connSid, and that a progress value from 0 to 1
        // came before completion.
        rig.Lua.DoString("""
            local d = VornFramework.FileDownloader.New(url)
            d.retryTimes = 1
            d:SetTimeout(5)
            local frames = 0
            d:Download(function(ok)
              record('done ' .. tostring(ok) .. ' ' .. d:GetBytes() .. ' ' .. d.maxRetryTimes .. ' ' .. tostring(d.connSid > 0)
                .. ' ' .. tostring(frames > 0))
            end, function(progress)
              if type(progress) == 'number' and progress >= 0 and progress <= 1 then frames = frames + 1 end
            end)
            """);
        rig.StepUntil(() => rig.EventsOf("done").Length > 0);
        // Three more steps give a repeated completion call time to show; it would add a second
        // "done" entry and break the equality below.
        rig.Harness.Step(3);

        Assert.Equal(["done true hello 1 true true"], rig.EventsOf("done"));
        Assert.Equal(2, requests.Count);
    }

    [Fact]
    public void AScriptRunsTheTransferRoutineItselfAndPollsItsOperation()
    {
        using var rig = new DownloadRig();
        using var server = Server(_ => Ok(Encoding.UTF8.GetBytes("routine")), new Counter());
        rig.Lua.SetGlobal("url", server.BaseUrl + "r.bin");

        // No completion callback is passed here: the script's own routine waits frame by frame
        // until isDone, so GetBytes is read after the transfer has ended.
        rig.Lua.DoString("""
            local d = VornFramework.FileDownloader.New(url, 'cache/r.bin')
            local op = d:DownloadInCoroutine(0)
            FrameRoutine.Start(function()
              while not op.isDone do FrameRoutine.WaitFrame() end
              record('finished ' .. d:GetBytes())
            end)
            """);
        rig.StepUntil(() => rig.EventsOf("finished").Length > 0);

        Assert.Equal(["finished routine"], rig.EventsOf("finished"));
        Assert.Equal("routine", File.ReadAllText(rig.PersistentFile("cache/r.bin")));
    }

    [Fact]
    public void AScriptGetsTheImageOfATextureDownloadAsTextureAndSprite()
    {
        using var rig = new DownloadRig();
        // A real encoded PNG is needed, since the script expects the body to decode to a texture.
        var image = new VornEngine.Content.Texture(4, 2);
        using var server = Server(_ => Ok(image.EncodeToPNG()), new Counter());
        rig.Lua.SetGlobal("url", server.BaseUrl + "img.png");

        // Comparing GetSprite with itself gives true because two calls return different sprites.
        // Destroy is called inside the completion callback, after which the texture is nil and the
        // byte string has length 0.
        rig.Lua.DoString("""
            local d = VornFramework.TextureDownloader.New(url)
            record('before ' .. tostring(d:GetTexture() == nil) .. ' ' .. tostring(d:GetSprite() == nil))
            d:Download(function(ok)
              record('done ' .. tostring(ok) .. ' ' .. tostring(d:GetTexture() ~= nil) .. ' ' .. tostring(d:GetSprite() ~= d:GetSprite()))
              d:Destroy()
              record('destroyed ' .. tostring(d:GetTexture() == nil) .. ' ' .. #d:GetBytes())
            end)
            """);
        rig.StepUntil(() => rig.EventsOf("destroyed").Length > 0);

        // The unfiltered event list is compared, so the order of the three lines counts too.
        Assert.Equal(["before true true", "done true true true", "destroyed true 0"], rig.Events);
    }

    [Theory]
    [InlineData("VornFramework.FileDownloader.New()", "invalid arguments to ctor method: VornFramework.FileDownloader.New")]
    [InlineData("VornFramework.FileDownloader.New('u', 'p', 'x')", "invalid arguments to ctor method: VornFramework.FileDownloader.New")]
    [InlineData("VornFramework.TextureDownloader.New(function() end)", "invalid arguments to ctor method: VornFramework.TextureDownloader.New")]
    [InlineData("VornFramework.FileDownloader.New('u'):Download(1)", "invalid arguments to method: VornFramework.FileDownloader.Download")]
    [InlineData("VornFramework.FileDownloader.New('u'):Download(function() end, 'x')", "invalid arguments to method: VornFramework.FileDownloader.Download")]
    [InlineData("VornFramework.FileDownloader.New('u'):SetTimeout(-1)", "a downloader time-out is a finite number of seconds, 0 or more (0 for none), not -1")]
    [InlineData("VornFramework.FileDownloader.SetDefaultTimeout(-2)", "a downloader time-out is a finite number of seconds, 0 or more (0 for none), not -2")]
    public void CallsThatFitNoFormRaiseErrorsThatSayWhatWasWrong(string code, string message)
    {
        using var rig = new DownloadRig();
        // The error is caught in Lua and left in a global, which outlives the chunk. If the call
        // raised nothing, failure would be the text "nil" and the check would fail.
        rig.Lua.DoString("local ok, e = pcall(function() " + code + " end) failure = tostring(e)");

        Assert.Contains(message, rig.Lua.GetString("failure"), StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutADownloadManagerAScriptDownloadIsAClearError()
    {
        using var rig = new DownloadRig();
        // The manager has to be gone before the script runs, so it is destroyed at once; the call
        // to Download then raises an error that pcall can catch.
        VornEngine.SceneGraph.EngineObject.DestroyNow(rig.Manager);

        rig.Lua.DoString("""
            local f = function() end
            local ok, e = pcall(function() VornFramework.FileDownloader.New('http://127.0.0.1:1/x'):Download(f, f) end)
            failure = tostring(e)
            """);

        Assert.Contains(DownloadMessages.NoManager, rig.Lua.GetString("failure"), StringComparison.Ordinal);
    }
}
