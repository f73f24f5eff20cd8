using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace VornDemoServer.Roles;

/// <summary>
/// The content server: the files of a content server folder as the patch manager and the config
/// loader fetch them (<c>/AssetBundles/&lt;platform&gt;/&lt;signed name&gt;</c>, <c>/Config/&lt;file&gt;</c>),
/// and <c>GET /content/latest</c>, which tells a client the newest published version the way a
/// game server would tell the scripts. Both read the folder at each request, so a version
/// published while the server runs is offered at once.
/// </summary>
internal sealed class ContentRole(string contentFolder) : IServerRole
{
    public const string LatestPath = "/content/latest";

    /// <summary>The record <c>vorn-content publish</c> writes last, naming the newest version.</summary>
    public const string LatestRecord = "latest.json";

    private const string OctetStream = "application/octet-stream";

    private readonly ContentFiles _files = new(contentFolder);
    private readonly FileExtensionContentTypeProvider _types = new();

    public void Map(WebApplication app)
    {
        app.MapGet(LatestPath, Latest);
        app.MapMethods("/{**path}", [HttpMethods.Get, HttpMethods.Head], (HttpContext context) => File(context.Request.Path));
    }

    private IResult File(PathString requestPath)
    {
        string? file = _files.Resolve(requestPath.Value ?? "");
        if (file is null)
        {
            return Results.Text(DemoServerMessages.NotFound(requestPath.Value ?? ""), statusCode: StatusCodes.Status404NotFound);
        }
        // Bundles carry no extension and variant bundles a language as one, so anything unknown is plain bytes.
        string type = _types.TryGetContentType(file, out string? known) ? known : OctetStream;
        return Results.File(file, type, enableRangeProcessing: true);
    }

    private IResult Latest()
    {
        string path = Path.Combine(_files.Root, LatestRecord);
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Results.Text(DemoServerMessages.NothingPublished(_files.Root, LatestRecord), statusCode: StatusCodes.Status404NotFound);
        }
        LatestVersion? version;
        try
        {
            version = JsonSerializer.Deserialize<LatestVersion>(bytes);
        }
        catch (JsonException e)
        {
            return Results.Text(DemoServerMessages.BadRecord(path, e.Message), statusCode: StatusCodes.Status500InternalServerError);
        }
        if (version is null || string.IsNullOrEmpty(version.ConfigSign) || string.IsNullOrEmpty(version.RemoteConfigSign) || string.IsNullOrEmpty(version.ConfigManifest))
        {
            return Results.Text(DemoServerMessages.BadRecord(path, "configSign, remoteConfigSign and configManifest must all be non-empty texts"), statusCode: StatusCodes.Status500InternalServerError);
        }
        return Results.Json(version);
    }

    /// <summary>The newest version as the record holds it and as the endpoint answers it.</summary>
    internal sealed record LatestVersion(
        [property: JsonPropertyName("configSign")] string ConfigSign,
        [property: JsonPropertyName("remoteConfigSign")] string RemoteConfigSign,
        [property: JsonPropertyName("configManifest")] string ConfigManifest);
}
