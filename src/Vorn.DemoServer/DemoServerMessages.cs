namespace VornDemoServer;

/// <summary>The texts the demo server answers and logs, in one place so that tests can name them.</summary>
internal static class DemoServerMessages
{
    public const string Prefix = "vorn-demo-server: ";

    /// <summary>The web server root's answer; the launcher only needs a 200 from it.</summary>
    public const string WebRoot = "Vorn demo server\n";

    public static string Listening(Uri address, string contentFolder) =>
        $"{Prefix}listening on {address} serving {contentFolder}; stop with Ctrl-C or by closing standard input";

    public const string Stopped = Prefix + "stopped";

    public static string NoContentFolder(string folder) =>
        $"{Prefix}{folder}: no such content folder; publish into it first (vorn-content publish <game> --server {folder})";

    public static string PortOutOfRange(int port) => $"{Prefix}--port {port}: expected a port number from 0 to 65535";

    public static string CannotListen(int port, string reason) => $"{Prefix}cannot listen on 127.0.0.1:{port}: {reason}";

    public static string NotFound(string path) => $"Not found: {path}\n";

    public static string NothingPublished(string folder, string record) =>
        $"No content version is published in {folder} yet (it has no {record}); run vorn-content publish <game> --server {folder}\n";

    public static string BadRecord(string path, string reason) => $"{path}: not a content version record: {reason}\n";

    public static string Request(string method, string target, int status, long? length, double milliseconds) =>
        FormattableString.Invariant($"{method} {target} {status} {(length is long n ? n + " bytes" : "-")} {milliseconds:0.0} ms");
}
