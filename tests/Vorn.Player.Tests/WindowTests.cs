/*
 * Starts the built player as a child process and judges it from outside, by exit status, console
 * output and the picture file. The constructor prepares content in a temporary folder, and
 * RunPlayer puts the command line together, optionally behind a wrapper command that provides a
 * display. One test runs under xvfb-run, the other with the display variables removed. CountOf and
 * PngSize are small readers for what the run leaves behind.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using VornPlayer.Tests.Infrastructure;

namespace VornPlayer.Tests;

/// <summary>The built player in its window, as a separate process, under a virtual display.</summary>
public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public WindowTests()
    {
        string content = Path.Combine(_root, "content");
        PlayerContent.Build(content, "function Main() print('main ran') end");
        PlayerContent.WriteSettings(content, PlayerContent.TestSettings);
    }

    /// <summary>
    /// The engine ran in another process, so only files need cleaning up here.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// Without a wrapper, dotnet itself is started. With one, the order is the wrapper, its
    /// arguments, dotnet, the player's dll and then the player's options, since everything after
    /// the wrapper's own arguments is the command it runs.
    /// </summary>
    private (int Exit, string Output) RunPlayer(string? wrapper, IEnumerable<string> wrapperArguments, bool withoutDisplay, params string[] arguments)
    {
        // The .NET SDK sets this variable to the dotnet it runs with; otherwise the one on the
        // search path is used.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(wrapper ?? dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in wrapperArguments)
        {
            start.ArgumentList.Add(argument);
        }
        if (wrapper is not null)
        {
            start.ArgumentList.Add(dotnet);
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vorn-player.dll"));
        foreach (string argument in new[] { "--content", Path.Combine(_root, "content"), "--data", Path.Combine(_root, "data") }.Concat(arguments))
        {
            start.ArgumentList.Add(argument);
        }
        if (withoutDisplay)
        {
            // Changes only the child's environment, not that of the test process.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using Process process = Process.Start(start)!;
        // Both streams are read while the player runs. A full pipe would block the player, and the
        // wait below would then end in the timeout.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            // Under a wrapper the player is a child of the started process, so killing that
            // process alone could leave it running.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the player did not end within {Patience.TotalMinutes} minutes");
        }
        // Joins all standard output and then all errors, so the text does not show the order in
        // which lines of the two were written.
        return (process.ExitCode, output.Result + errors.Result);
    }

    [XvfbFact]
    public void TheWindowRunsAFewFramesAndWritesTheLastAsAPictureOfTheDeviceSize()
    {
        string picture = Path.Combine(_root, "shots", "last.png");
        (int exit, string output) = RunPlayer(XvfbFactAttribute.XvfbRun, ["-a", "-s", "-screen 0 1280x1024x24"], withoutDisplay: false,
            "--device", "iphone-x", "--frames", "60", "--screenshot", picture);
        Assert.True(exit == Player.ExitOk, $"the player exited with {exit}:\n{output}");
        Assert.Contains("main ran", output);
        // Xvfb has no sound card: the silent fallback says so once.
        Assert.Equal(1, CountOf(output, "audio: no sound device could be opened"));
        // The picture is taller than the 1024 rows of the virtual display, so its size has to come
        // from the device profile.
        Assert.Equal((1125, 2436), PngSize(picture));
    }

    [Fact]
    public void WithoutADisplayTheWindowFailsWithAdviceAndANonZeroExit()
    {
        (int exit, string output) = RunPlayer(null, [], withoutDisplay: true, "--frames", "5");
        Assert.Equal(Player.ExitNoWindow, exit);
        Assert.Contains("cannot open the game window: no display is available", output);
        Assert.Contains("--headless", output);
        Assert.Contains("xvfb-run", output);
    }

    /// <summary>
    /// Counts matches that do not overlap, by searching on from the end of each one. The part must
    /// not be empty, or the search would not move forward.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }

    private static (int Width, int Height) PngSize(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG file");
        // After the 8 byte signature come the length and type of the header chunk, 4 bytes each,
        // so the width is at byte 16 and the height at byte 20, both big-endian.
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}
