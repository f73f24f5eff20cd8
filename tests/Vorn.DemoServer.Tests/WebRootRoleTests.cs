/*
 * Starts the demo server on a content folder with nothing published and checks that the root
 * address still answers 200 with the server's greeting, and that the request shows up in the log.
 */
using System.Net;
using VornDemoServer.Tests.Infrastructure;

namespace VornDemoServer.Tests;

public class WebRootRoleTests
{
    [Fact]
    public async Task TheRootAnswersTheLaunchersRequestAndIsLogged()
    {
        using var content = new PublishedContent(publish: false);
        await using RunningServer server = await RunningServer.StartAsync(content.Server);

        using HttpResponseMessage response = await server.Client.GetAsync("/");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("Vorn demo server", await response.Content.ReadAsStringAsync());
        Assert.Contains("GET / 200", server.Log);
    }
}
