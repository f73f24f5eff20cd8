using Microsoft.AspNetCore.Builder;

namespace VornDemoServer.Roles;

/// <summary>
/// One part of what the demo server answers (the web server root, the content server, the game
/// server, the HTTP API). Each role maps its own endpoints, so a role is added or changed in its own file
/// and in the one list of <see cref="DemoServerHost"/>.
/// </summary>
internal interface IServerRole
{
    void Map(WebApplication app);
}
