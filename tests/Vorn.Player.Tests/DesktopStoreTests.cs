/*
 * Runs the built player as a child process with a changed PATH and checks what its scripts' store
 * and review calls did. Each test writes content and settings under its own temporary folder, then
 * RunHeadless starts the player, waits for it and returns its log. One test puts a small xdg-open
 * script first on the PATH that records its arguments; the other leaves no opener to find.
 */
using System.Diagnostics;
using VornPlayer.Tests.Infrastructure;

namespace VornPlayer.Tests;

/// <summary>The store and review pages as the built player opens them: through whatever xdg-open the PATH finds first.</summary>
public sealed class DesktopStoreTests : IDisposable
{
    /// <summary>
    /// The new GUID keeps the folder of each test apart, since xUnit makes one instance per test.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void ScriptsOpenTheConfiguredPagesWithTheDesktopsOpenerAsOneArgumentEach()
    {
        string content = Path.Combine(_root, "content");
        PlayerContent.Build(content, """
            function Main()
              VornFramework.NativeUtility.ToStore("com.vorn.demo; rm -rf ~")
              VornFramework.ReviewUtility.ShowReview()
              print("asked")
              VornFramework.NativeUtility.TerminateApp()
            end
            """);
        PlayerContent.WriteSettings(content, """
            {"enviromentName": "Test", "webServerAddress": "http://127.0.0.1:9/",
             "storeUrl": "https://store.example/app/{appId}", "reviewUrl": "https://store.example/review?stars=5&from=game"}
            """);
        string bin = Path.Combine(_root, "bin");
        string opened = Path.Combine(_root, "opened.txt");
        Directory.CreateDirectory(bin);
        // Each call appends its argument count and its first argument, so "1|" at the start of a
        // line shows that the address arrived whole, with no shell splitting it.
        File.WriteAllText(Path.Combine(bin, "xdg-open"), $"#!/bin/sh\nprintf '%s|%s\\n' \"$#\" \"$1\" >> '{opened}'\n");
        Process.Start("chmod", ["+x", Path.Combine(bin, "xdg-open")])!.WaitForExit();

        string log = RunHeadless(content, "PATH", bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"));

        Assert.Contains("asked", log);
        // The opener may still be writing when the player has ended, so this waits for two lines,
        // up to 100 times 50 ms, or five seconds.
        for (int i = 0; i < 100 && (!File.Exists(opened) || File.ReadAllLines(opened).Length < 2); i++)
        {
            Thread.Sleep(50);
        }
        // The app id is percent-encoded into {appId}: "; " becomes %3B%20. Sorting makes the order
        // in which the two openers finish irrelevant.
        Assert.Equal(["1|https://store.example/app/com.vorn.demo%3B%20rm%20-rf%20~", "1|https://store.example/review?stars=5&from=game"],
            File.ReadAllLines(opened).Order());
        Assert.Contains("try show review.", log);
    }

    [Fact]
    public void WithoutAnOpenerTheStoreCallSaysWhy()
    {
        string content = Path.Combine(_root, "content");
        PlayerContent.Build(content, "function Main() VornFramework.NativeUtility.ToStore('x') print('asked') VornFramework.NativeUtility.TerminateApp() end");
        PlayerContent.WriteSettings(content, """
            {"enviromentName": "Test", "webServerAddress": "http://127.0.0.1:9/", "storeUrl": "https://store.example/app"}
            """);
        Directory.CreateDirectory(Path.Combine(_root, "empty"));

        // An empty folder is the whole PATH here. The player still starts when the dotnet host is
        // given by its full path, as in the fallback of RunHeadless.
        string log = RunHeadless(content, "PATH", Path.Combine(_root, "empty"));

        Assert.Contains("asked", log);
        Assert.Contains("xdg-open cannot be started", log);
    }

    private string RunHeadless(string content, string variable, string value)
    {
        string log = Path.Combine(_root, "player.log");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "/usr/bin/dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The scripts end the run themselves once they asked; the frame count only bounds a run that never gets there.
        foreach (string argument in new[] { Path.Combine(AppContext.BaseDirectory, "vorn-player.dll"), "--headless", "--frames", "6000",
            "--content", content, "--data", Path.Combine(_root, "data"), "--log", log })
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment[variable] = value;
        using Process process = Process.Start(start)!;
        // Both pipes are read while the player runs; if they were read only after the wait, a full
        // pipe could block the player and the wait would time out.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the player did not end within two minutes");
        }
        Assert.True(process.ExitCode == Player.ExitOk, $"the player exited with {process.ExitCode}:\n{output.Result}{errors.Result}");
        return File.ReadAllText(log);
    }
}
