/*
 * Tests how the server hands out published content over HTTP: the files themselves and the
 * /content/latest answer that names the current version. Each test makes its own PublishedContent
 * folder, starts a server on it and compares the responses with the files on disk or with the text
 * that Publish returns. LatestAsync fetches and checks the version answer, and Printed picks the
 * matching value out of the publish output. Tests that publish or write a record themselves begin
 * with publish: false.
 */
using System.Net;
using System.Text.Json;
using VornDemoServer.Tests.Infrastructure;

namespace VornDemoServer.Tests;

public class ContentRoleTests
{
    /// <summary>
    /// Fetches the current version and fails the test unless it is a 200 with a JSON body. Clone
    /// makes the returned element independent of the JsonDocument it was parsed from.
    /// </summary>
    private static async Task<JsonElement> LatestAsync(RunningServer server)
    {
        using HttpResponseMessage response = await server.Client.GetAsync("/content/latest");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Returns what follows "label: " on the one output line that starts with it. For "config sign"
    /// the label has 11 characters, so the value starts at index 13. Matching at the start keeps
    /// "remote config sign: " from being taken for "config sign: ", and Single throws if no line or
    /// more than one matches.
    /// </summary>
    private static string Printed(string output, string label) =>
        output.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith(label + ": ", StringComparison.Ordinal))[(label.Length + 2)..];

    [Fact]
    public async Task EveryPublishedFileIsServedByteExactWithItsLength()
    {
        using var content = new PublishedContent();
        await using RunningServer server = await RunningServer.StartAsync(content.Server);

        foreach ((string path, string file) in content.Files())
        {
            using HttpResponseMessage response = await server.Client.GetAsync(path);
            // The expected bytes come from disk, so both the Content-Length header and the body
            // are held against the real file.
            byte[] expected = await File.ReadAllBytesAsync(file);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
            Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        }
        Assert.Contains("GET /latest.json 200", server.Log);
    }

    [Theory]
    [InlineData("/nothing")]
    [InlineData("/AssetBundles/Android/lua_game-0000000000000000")]
    [InlineData("/AssetBundles")]
    [InlineData("/AssetBundles/Android/")]
    [InlineData("/.hidden")]
    [InlineData("/AssetBundles/Android/link")]
    [InlineData("/../secret.txt")]
    [InlineData("/AssetBundles/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/AssetBundles/Android/..%2f..%2f..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/%2fetc%2fpasswd")]
    public async Task AnythingButAPublishedFileIsNotFound(string target)
    {
        using var content = new PublishedContent();
        // Things a careless server would hand out: a file beside the folder, a dotfile in it, and
        // a link inside it that leads out.
        string secret = Path.Combine(content.Folder, "secret.txt");
        File.WriteAllText(secret, "secret");
        File.WriteAllText(Path.Combine(content.Server, ".hidden"), "hidden");
        // The link's parent folder must already exist, which is why this test starts from
        // published content. The link's own path lies inside the served folder, so checking the
        // request path alone would let it through.
        File.CreateSymbolicLink(Path.Combine(content.Server, "AssetBundles", "Android", "link"), secret);
        await using RunningServer server = await RunningServer.StartAsync(content.Server);

        // The target has to go out as written. HttpClient builds a Uri, which folds ".." segments
        // away before sending, and those cases would then test nothing.
        Assert.Equal(404, await server.RawGetAsync(target));
    }

    [Fact]
    public async Task TheLatestEndpointFollowsEachPublishWhileOlderFilesStayServed()
    {
        using var content = new PublishedContent(publish: false);
        await using RunningServer server = await RunningServer.StartAsync(content.Server);
        // The server is already running before anything is published, so the later answers show
        // that it picks up a new record without a restart.
        using (HttpResponseMessage none = await server.Client.GetAsync("/content/latest"))
        {
            Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
            Assert.Contains("No content version is published", await none.Content.ReadAsStringAsync());
        }

        string firstOutput = content.Publish();
        JsonElement first = await LatestAsync(server);
        // Both a config file and a Lua file change, so the second publish has something new to
        // sign.
        content.Write("Config/Item.json", "[{\"id\": 2}]");
        content.Write("Lua/VornBase/Core/Kindel.lua", "function Main() print('two') end");
        string secondOutput = content.Publish();
        JsonElement second = await LatestAsync(server);

        foreach ((JsonElement answer, string output) in new[] { (first, firstOutput), (second, secondOutput) })
        {
            // Names and order are both compared, so adding, dropping or reordering a property
            // fails here.
            Assert.Equal(["configSign", "remoteConfigSign", "configManifest"], answer.EnumerateObject().Select(p => p.Name));
            Assert.Equal(Printed(output, "config sign"), answer.GetProperty("configSign").GetString());
            Assert.Equal(Printed(output, "remote config sign"), answer.GetProperty("remoteConfigSign").GetString());
            Assert.Equal(Printed(output, "config manifest"), answer.GetProperty("configManifest").GetString());
        }
        // If both signs were equal, the older paths below would also be the current ones and would
        // prove nothing about old files.
        Assert.NotEqual(first.GetProperty("configSign").GetString(), second.GetProperty("configSign").GetString());
        // A client still on the first version must be able to finish updating to it.
        string[] older =
        [
            $"/Config/{first.GetProperty("configManifest").GetString()}",
            $"/AssetBundles/Android/AssetBundleFiles-{first.GetProperty("configSign").GetString()}.txt",
        ];
        foreach (string path in older)
        {
            using HttpResponseMessage response = await server.Client.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }

    /// <summary>
    /// One record is not JSON at all; the other is valid JSON but has only configSign of the three
    /// properties.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"configSign\": \"0123456789abcdef\"}")]
    public async Task ABrokenRecordIsAServerErrorThatSaysWhy(string record)
    {
        using var content = new PublishedContent(publish: false);
        // Written by hand in place of a publish. A record that exists but cannot be used must give
        // a 500, unlike a missing one, which gives a 404.
        File.WriteAllText(Path.Combine(content.Server, "latest.json"), record);
        await using RunningServer server = await RunningServer.StartAsync(content.Server);

        using HttpResponseMessage response = await server.Client.GetAsync("/content/latest");

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Contains("latest.json: not a content version record", await response.Content.ReadAsStringAsync());
    }
}
