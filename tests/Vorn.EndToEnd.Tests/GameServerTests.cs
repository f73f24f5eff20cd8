namespace VornEndToEnd.Tests;

/// <summary>
/// The demo game against the demo server with the real programs: it logs in over the transport its
/// settings name, hears the server's pushes, asks the web service and reports, and after a drop it
/// connects and logs in again.
/// </summary>
public sealed class GameServerTests
{
    [Theory]
    [InlineData("tcp", "(TCP)")]
    [InlineData("ws", "(WebSocket)")]
    public async Task TheGameLogsInHearsPushesAsksTheWebServiceAndReconnectsAfterADrop(string transport, string shown)
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync(pushInterval: TimeSpan.FromMilliseconds(300));
        if (transport != "tcp")
        {
            world.Edit("Lua/Game/Net/Server.lua", text => text.Replace("transport = \"tcp\"", $"transport = \"{transport}\""));
        }
        // The drop: once the first push is in, the game asks the server to end the connection.
        world.Edit("Lua/Game/Main.lua", text => text.Replace(
            "Connection.Start()",
            """
            local asked = false
            Connection.Listen(function(event)
                if event == "push" and not asked then
                    asked = true
                    Connection.AskToClose()
                end
            end)
            Connection.Start()
            """));
        world.BuildPackage();
        world.Publish();

        (int exit, string log) = world.Launch(frames: 900);

        Assert.Equal(0, exit);
        Assert.Contains("Connection: connecting to ", log);
        Assert.Contains(shown, log);
        Assert.Contains("Connection: push 1: ", log);
        Assert.Contains("Game: the web service answered news for version 1.0.0", log);
        Assert.Contains("report, ", world.ServerLog);
        Assert.Contains("launch of version 1.0.0", world.ServerLog);
        // Logged in, dropped, noticed, logged in again on a new connection.
        int firstLogin = log.IndexOf("Connection: logged in as player-demo-player", StringComparison.Ordinal);
        int drop = log.IndexOf("Connection: connection error", firstLogin + 1, StringComparison.Ordinal);
        int secondLogin = log.IndexOf("Connection: logged in as player-demo-player", drop + 1, StringComparison.Ordinal);
        Assert.True(firstLogin >= 0 && drop > firstLogin && secondLogin > drop, log);
        Assert.Contains("(connection 2)", log);
    }
}
