using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace VornDemoServer.Roles;

/// <summary>The web server root, which the launcher requests once at start to find the server reachable.</summary>
internal sealed class WebRootRole : IServerRole
{
    public void Map(WebApplication app) =>
        app.MapMethods("/", [HttpMethods.Get, HttpMethods.Head], () => Results.Text(DemoServerMessages.WebRoot, "text/plain; charset=utf-8"));
}
