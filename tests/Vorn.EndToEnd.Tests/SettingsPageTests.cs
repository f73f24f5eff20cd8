/*
 * Runs the real player headless against a demo server and judges the settings page and the update
 * offer from logs, pictures and recorded sound. Each test starts its own UpdateWorld, builds the
 * package and publishes it before launching, then steers the player through the VORN_DEMO
 * environment variable. Launch runs a session to its end, while LaunchDriven lets a test edit and
 * publish the game in the middle of one. Launches in one world share a data directory, so a later
 * launch sees what an earlier one kept. The private helpers turn a recording into loudness values
 * and classify pixels by colour.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using VornEngine.Content;
using VornEngine.Values;

namespace VornEndToEnd.Tests;

/// <summary>
/// The home screen's settings page with the real programs: its rows act (a volume reaches the
/// mixer, a language restarts the game in it, share saves and uploads the screen) and a version
/// published while the game runs is offered, taken, and run after the restart.
/// </summary>
public sealed partial class SettingsPageTests
{
    /// <summary>
    /// Marks a shown home screen in the log. A restart within one session logs it again, so order
    /// checks must search onward from a later position to find the second one.
    /// </summary>
    private const string HomeShown = "Home: UI/Home/HomeView is shown";

    // Quarter seconds: short enough that a click stands alone, long enough to hear the music.
    private const double WindowSeconds = 0.25;

    [Fact]
    public async Task TheMusicSliderSilencesTheMixedMusicAndTheNextLaunchStartsSilent()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        world.Publish();
        string first = Path.Combine(world.Root, "first.wav");
        string next = Path.Combine(world.Root, "next.wav");

        world.PlayerEnvironment["VORN_DEMO"] = "home:Settings,music=0";
        (int exit, string log) = world.Launch(420, "--audio-out", first);
        // The second launch gets no slider step, so silence there can only come from the volume
        // kept in the shared data directory.
        world.PlayerEnvironment.Clear();
        (int nextExit, string nextLog) = world.Launch(300, "--audio-out", next);

        Assert.True((exit, nextExit) == (0, 0), log + nextLog);
        Assert.Contains("Home: page Settings", log);
        double[] moved = WindowLoudness(first);
        // The theme was mixed before the slider moved, and nothing of it is left in the last seconds.
        Assert.True(moved.Max() > 0.01, "no music was mixed before the slider moved");
        // Twelve windows of 0.25 seconds are the last three seconds. Every one must be silent, not
        // just their average.
        Assert.All(moved[^12..], loudness => Assert.True(loudness < 0.001, $"music is still mixed at {loudness}"));
        // The kept volume mutes the theme from the start; only the login's click is heard.
        double[] kept = WindowLoudness(next);
        // This is the median window: the click makes a few windows loud, which would fail a check
        // of the maximum, but music would lift more than half of them.
        Assert.True(kept.Order().ElementAt(kept.Length / 2) < 0.001, "the next launch plays the music again");
    }

    [Fact]
    public async Task ChoosingALanguageOnThePageRestartsTheGameInItAndTheHomeScreenComesBack()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        world.Publish();

        world.PlayerEnvironment["VORN_DEMO"] = "home:Settings,language=French";
        (int exit, string log) = world.Launch(900, "--language", "English");

        Assert.Equal(0, exit);
        int home = log.IndexOf(HomeShown, StringComparison.Ordinal);
        int choice = log.IndexOf("Language: the player chooses French; the game restarts in it", StringComparison.Ordinal);
        int french = log.IndexOf("Language: French, texts from LangFR and its fonts", StringComparison.Ordinal);
        // IndexOf throws on a start of -1, so a missing French line is clamped to 0 and the
        // assertion below reports it with the whole log.
        int homeAgain = log.IndexOf(HomeShown, Math.Max(french, 0), StringComparison.Ordinal);
        Assert.True(home >= 0 && choice > home && french > choice && homeAgain > french, $"the home screen did not restart into French:\n{log}");
        // One match shows that the restarted game does not choose the language again and restart
        // once more.
        Assert.Single(Regex.Matches(log, "the player chooses"));
        Assert.DoesNotMatch(@"\[(Warning|Error)\]\[L\]", log);
    }

    [Fact]
    public async Task ShareSavesTheHomeScreenAt540PixelsWideWithTheBannerAndUploadsIt()
    {
        // Without the object store the server is given neither upload credentials nor a folder,
        // and the upload checks below could not pass.
        await using UpdateWorld world = await UpdateWorld.StartAsync(objectStore: true);
        world.BuildPackage();
        world.Publish();

        string shot = Path.Combine(world.Root, "home.png");

        world.PlayerEnvironment["VORN_DEMO"] = "home:Settings,share";
        (int exit, string log) = world.Launch(420, "--screenshot", shot);

        Assert.Equal(0, exit);
        Match saved = SavedPicture().Match(log);
        Assert.True(saved.Success, "the home screen was not shared:\n" + log);
        Texture shared = SharedPicture.AssertStamped(saved.Groups[1].Value.Trim());
        // The log panel's header lies across the lower third of the screen, and not of the picture.
        Texture screen = Texture.FromBytes("screen", File.ReadAllBytes(shot));
        // Six rows either side of row 1572 make 13 rows of 1080 pixels; more than half of them,
        // 7020, must be panel-coloured.
        Assert.True(PictureRows.Count(screen, 1572, 6, IsLogPanel) > 13 * 1080 / 2, "the log panel is not on the screen");
        // The same place at half scale is row 786 with three rows either side. Fewer than 189 of
        // its 3780 pixels, a twentieth, may be that dark by chance.
        Assert.True(PictureRows.Count(shared, 786, 3, IsLogPanel) < 7 * 540 / 20, "the log panel is in the shared picture");
        // Beside the share button, the upload's bar is filled across its 440 units once the picture arrived.
        Assert.True(PictureRows.Count(screen, 1177, 5, IsProgressFill) > 400 * 11, "the upload's progress bar is not full");
        // Only the login screen's share button is named for it; the home screen's picture has its own name.
        Assert.DoesNotContain("Showcase: shared", log);
        Assert.Contains("ShareUpload: HomeScreen.jpg uploaded to shares-1250000000", log);
        Assert.Contains("object store: kept shares-1250000000/HomeScreen.jpg", world.ServerLog);
        Assert.True(new FileInfo(Path.Combine(world.Objects, "shares-1250000000", "HomeScreen.jpg")).Length > 1000);
    }

    [Fact]
    public async Task AVersionPublishedDuringTheSessionIsOfferedTakenAndRunAfterTheRestart()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        string first = world.Publish();
        string second = "";

        world.PlayerEnvironment["VORN_DEMO"] = "home,update";
        (int exit, string log) = world.LaunchDriven(1500, wait =>
        {
            Assert.True(wait(HomeShown, 1), "the home screen was not shown");
            // The edited log text makes the content differ and also serves as the sign that the
            // new version runs. Edit fails the test if the replacement changes nothing.
            world.Edit("Lua/VornBase/Core/Kindel.lua", text => text.Replace("Log.Info(\"Kindel: Main\")", "Log.Info(\"Kindel: Main, second version\")"));
            second = world.Publish();
            // A false wait means the player exited or a minute passed. The failed assertion leaves
            // the callback, and LaunchDriven then kills the player before rethrowing.
            Assert.True(wait("Kindel: Main, second version", 1), "the game did not restart into the new version");
        });

        Assert.Equal(0, exit);
        Assert.NotEqual(first, second);
        // Built after the launch because second is only assigned inside the callback. The entry
        // ending in a comma matches just the start of its line and cannot match the "installed"
        // entry.
        string[] order =
        [
            $"Update: the content is up to date ({first})",
            HomeShown,
            $"Connection: content {second} was published",
            "Panels: UpdateOffer is open",
            $"UpdateOffer: content {second} is offered",
            $"UpdateOffer: the player takes content {second}",
            $"Update: content {second}, ",
            $"Update: content {second} installed; restarting the game",
            "Kindel: Main, second version",
            $"Update: the content is up to date ({second})",
            HomeShown,
        ];
        int at = 0;
        foreach (string line in order)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{line}\" does not follow in the log:\n{log}");
            // Searching on from the end of each match keeps the second HomeShown from being
            // satisfied by the first.
            at = found + line.Length;
        }
        // The restarted game runs the version it was told of, so nothing is offered again.
        Assert.Single(Regex.Matches(log, "is offered"));
        Assert.DoesNotMatch(@"\[(Warning|Error)\]\[L\]", log);
    }

    private static bool IsLogPanel(Color32 c) => c.R < 40 && c.G < 40 && c.B < 50;

    /// <summary>
    /// The bounds are exclusive: red 90, green 200, blue 115 counts as fill, while red 70 or 110
    /// does not.
    /// </summary>
    private static bool IsProgressFill(Color32 c) => c.R is > 70 and < 110 && c.G > 180 && c.B is > 95 and < 135;

    [Fact]
    public async Task AnOfferPutOffComesBackWithTheNextPublishedVersion()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        world.Publish();
        string[] published = ["", ""];

        world.PlayerEnvironment["VORN_DEMO"] = "home,later";
        (int exit, string log) = world.LaunchDriven(1800, wait =>
        {
            Assert.True(wait(HomeShown, 1), "the home screen was not shown");
            for (int i = 0; i < published.Length; i++)
            {
                // A Lua comment changes the content without changing behaviour, and the number
                // makes the two published versions differ from each other.
                world.Edit("Lua/Game/Home/UpdateOffer.lua", text => text + $"-- published {i}\n");
                published[i] = world.Publish();
                // The log keeps the earlier lines, so the second round must wait for two
                // occurrences; waiting for one would return at once.
                Assert.True(wait("UpdateOffer: the player waits for a later notice", i + 1), "the offer was not put off");
            }
        });

        Assert.Equal(0, exit);
        Assert.Equal(2, Regex.Matches(log, "Panels: UpdateOffer is closed").Count);
        int first = log.IndexOf($"UpdateOffer: content {published[0]} is offered", StringComparison.Ordinal);
        int again = log.IndexOf($"UpdateOffer: content {published[1]} is offered", StringComparison.Ordinal);
        Assert.True(first >= 0 && again > first, $"the second version was not offered after the first was put off:\n{log}");
        // Taking an offer logs "Update: content". The offer's own lines begin with "UpdateOffer:"
        // and do not match. The slice is valid because the assertion above ruled out -1.
        Assert.DoesNotContain("Update: content", log[first..], StringComparison.Ordinal);
        Assert.Single(Regex.Matches(log, "Kindel: Main"));
    }

    /// <summary>The loudness (root mean square) of each quarter second of a recording of the mixer.</summary>
    private static double[] WindowLoudness(string wav)
    {
        // Offsets 22 and 24 hold the channel count and sample rate when the format chunk comes
        // first in the WAV file. The samples are read as 32-bit floats.
        ReadOnlySpan<byte> file = File.ReadAllBytes(wav);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(file[22..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(file[24..]);
        ReadOnlySpan<byte> data = DataChunk(file);
        // The cast comes before the multiplication, so a window holds whole frames: 48000 Hz
        // stereo gives 12000 frames, 24000 samples.
        int window = (int)(rate * WindowSeconds) * channels;
        int samples = data.Length / sizeof(float);
        // Integer division drops an incomplete window at the end of the recording.
        var loudness = new double[samples / window];
        for (int w = 0; w < loudness.Length; w++)
        {
            double sum = 0;
            for (int i = w * window; i < (w + 1) * window; i++)
            {
                float sample = BinaryPrimitives.ReadSingleLittleEndian(data[(i * sizeof(float))..]);
                sum += sample * sample;
            }
            loudness[w] = Math.Sqrt(sum / window);
        }
        return loudness;
    }

    /// <summary>
    /// Walks the chunks, each a four-byte name, a four-byte size and its content, and returns a
    /// view into the file's bytes without copying.
    /// </summary>
    private static ReadOnlySpan<byte> DataChunk(ReadOnlySpan<byte> file)
    {
        // The first 12 bytes are the RIFF header. The condition ensures that a full chunk header
        // can be read.
        for (int at = 12; at + 8 <= file.Length;)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(file[(at + 4)..]);
            // A size of -8 would keep the loop on the same chunk forever, and one past the end
            // would break the slice.
            Assert.InRange(size, 0, file.Length - at - 8);
            if (file.Slice(at, 4).SequenceEqual("data"u8))
            {
                return file.Slice(at + 8, size);
            }
            at += 8 + size;
        }
        Assert.Fail("the recording has no data chunk");
        return default;
    }

    /// <summary>
    /// The size is part of the pattern, so a picture saved at other dimensions counts as not
    /// shared. The group takes the path up to the line's end.
    /// </summary>
    [GeneratedRegex(@"Settings: shared 540x1170 picture saved to (.+)")]
    private static partial Regex SavedPicture();
}
