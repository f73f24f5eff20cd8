/*
 * Tests the server's HTTP endpoints with plain HttpClient calls, both the /api ones and the /test
 * ones that misbehave on purpose. InitializeAsync starts a server for each test case, and
 * PostAsync sends raw bytes to it. The Aes helper plays the client's part in the encryption, so an
 * answer is checked by decrypting it and comparing plaintext. Tests that need another key or have
 * to stop the server start a second one.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using VornDemoServer.Tests.Infrastructure;

namespace VornDemoServer.Tests;

/// <summary>The HTTP API the framework's HTTP client talks to, through a plain HttpClient.</summary>
public sealed class HttpApiRoleTests : IAsyncLifetime
{
    private static readonly TimeSpan s_patience = TimeSpan.FromMinutes(1);

    private readonly PublishedContent _content = new(publish: false);
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(_content.Server);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _content.Dispose();
    }

    /// <summary>
    /// Encrypts or decrypts in CBC mode with the PKCS7 padding that .NET uses by default. The IV is
    /// the first 16 bytes of the key, whatever the key's length, and both sides must derive it the
    /// same way to understand each other.
    /// </summary>
    private static byte[] Aes(bool encrypt, byte[] data, string keyText = DemoServerOptions.DefaultAesKey)
    {
        byte[] key = Encoding.ASCII.GetBytes(keyText);
        // The full name is needed because the method is itself called Aes and hides the type.
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = key;
        return encrypt ? aes.EncryptCbc(data, key[..16]) : aes.DecryptCbc(data, key[..16]);
    }

    private Task<HttpResponseMessage> PostAsync(string path, byte[] body) => _server.Client.PostAsync(path, new ByteArrayContent(body));

    /// <summary>
    /// Padding adds 1 to 16 bytes, so the encrypted bodies are 16, 32 and 8192 bytes long. The
    /// plain endpoint takes its body as it is but still encrypts the answer, which is why both
    /// paths are decrypted below.
    /// </summary>
    [Theory]
    [InlineData("/api/echo", true, 0)]
    [InlineData("/api/echo", true, 16)]
    [InlineData("/api/echo", true, 8191)]
    [InlineData("/api/echo-plain", false, 0)]
    [InlineData("/api/echo-plain", false, 100)]
    public async Task EchoAnswersTheBodysPlaintextEncryptedWithTheKey(string path, bool encrypted, int length)
    {
        // The cast keeps the low byte, so the pattern wraps: index 9 gives 279, stored as 23.
        byte[] plain = [.. Enumerable.Range(0, length).Select(i => (byte)(i * 31))];

        using HttpResponseMessage response = await PostAsync(path, encrypted ? Aes(true, plain) : plain);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(plain, Aes(false, await response.Content.ReadAsByteArrayAsync()));
        Assert.Contains($"POST {path} 200", _server.Log);
    }

    /// <summary>
    /// An empty body is refused because even empty plaintext encrypts to 16 bytes, and 15 bytes are
    /// not a whole block. 32 bytes are two whole blocks, so there only the padding can give the
    /// body away.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(32)]
    public async Task AnEncryptedEndpointRefusesABodyThatDoesNotDecrypt(int length)
    {
        using HttpResponseMessage response = await PostAsync("/api/echo", new byte[length]);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("does not decrypt", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ABodyLargerThanTheApiTakesIsRefused()
    {
        using HttpResponseMessage response = await PostAsync("/api/echo-plain", new byte[65537]);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    /// <summary>
    /// A 24-character key also covers a second AES key size. A client with the default key must get
    /// a 400, not an answer it cannot read.
    /// </summary>
    [Fact]
    public async Task AServerWithAnotherKeyAnswersWithThatKey()
    {
        const string Key = "fedcba9876543210fedcba98";
        await using RunningServer other = await RunningServer.StartAsync(new DemoServerOptions { Port = 0, ContentFolder = _content.Server, AesKey = Key });

        using HttpResponseMessage keyed = await other.Client.PostAsync("/api/echo", new ByteArrayContent(Aes(true, [1, 2, 3], Key)));
        using HttpResponseMessage stranger = await other.Client.PostAsync("/api/echo", new ByteArrayContent(Aes(true, [1, 2, 3])));

        Assert.Equal([1, 2, 3], Aes(false, await keyed.Content.ReadAsByteArrayAsync(), Key));
        Assert.Equal(HttpStatusCode.BadRequest, stranger.StatusCode);
    }

    [Fact]
    public async Task AReportIsLoggedOnOneLineAndAnsweredInPlainText()
    {
        using HttpResponseMessage response = await PostAsync("/api/report", Encoding.UTF8.GetBytes("crash at frame 12\nGET / 200 forged"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("report received\n", await response.Content.ReadAsStringAsync());
        Assert.Contains("report, 34 bytes: crash at frame 12\\u000aGET / 200 forged", _server.Log);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    [InlineData(503)]
    public async Task TheStatusEndpointAnswersTheStatusAskedFor(int status)
    {
        using HttpResponseMessage response = await PostAsync($"/test/status/{status}", []);

        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task TheHangEndpointNeverAnswersUntilTheClientGivesUp()
    {
        // A client of its own, so that the short timeout does not touch the shared one. HttpClient
        // reports its timeout as a TaskCanceledException.
        using var client = new HttpClient { BaseAddress = _server.Address, Timeout = TimeSpan.FromMilliseconds(300) };

        await Assert.ThrowsAsync<TaskCanceledException>(() => client.PostAsync("/test/hang", new ByteArrayContent([])));
    }

    [Fact]
    public async Task AHangingRequestEndsWhenTheServerStops()
    {
        await using RunningServer other = await RunningServer.StartAsync(_content.Server);
        // Without a client timeout, only the server's stop can end the request.
        using var client = new HttpClient { BaseAddress = other.Address, Timeout = Timeout.InfiniteTimeSpan };
        Task<HttpResponseMessage> hanging = client.PostAsync("/test/hang", new ByteArrayContent([]));
        // The request must have reached the server before the stop begins, or the test would not
        // be about a hanging request.
        await other.WaitForLogAsync("hanging until");

        // Called by hand to time the stop. The await using above disposes the same server again at
        // the end, so DisposeAsync has to stand a second call.
        Task stopping = other.DisposeAsync().AsTask();

        await stopping.WaitAsync(s_patience);
        // If the request were still hanging, WaitAsync would throw a TimeoutException and the
        // assert would fail.
        await Assert.ThrowsAsync<HttpRequestException>(() => hanging.WaitAsync(s_patience));
    }

    [Fact]
    public async Task TheCloseEarlyEndpointEndsTheConnectionBeforeTheWholeBody()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/test/close-early") { Content = new ByteArrayContent([]) };

        // The connection is reset right after the first bytes, so the client sees the failure while
        // reading either the headers or the body; never a whole response.
        await Assert.ThrowsAsync<HttpRequestException>(async () =>
        {
            using HttpResponseMessage response = await _server.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            // SendAsync returns once the headers are in, so if they got through, the failure shows
            // only on reading the body.
            await response.Content.ReadAsByteArrayAsync();
        });
    }

    [Fact]
    public async Task TheUndecryptableEndpointAnswersSuccessWithABodyThatIsNotCiphertext()
    {
        using HttpResponseMessage response = await PostAsync("/test/undecryptable", []);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        // The status reports success, so only decrypting reveals the bad body. ThrowsAny also
        // accepts types derived from CryptographicException.
        Assert.ThrowsAny<CryptographicException>(() => Aes(false, body));
    }
}
