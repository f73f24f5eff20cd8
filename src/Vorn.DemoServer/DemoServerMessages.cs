/*
 * Builds the demo server's console, log and answer texts from constants and small formatting
 * functions, and keeps no mutable state. Many of the texts are fragments: a caller picks a reason,
 * and a wrapper such as Game, GameClosed, BuyRefused, StoreRefused or AttributionRefused puts the
 * context in front of it. The same reason can therefore go to a client and into the log, as
 * NotEnoughGems does when GameSession refuses a sale. Session and request log lines carry no line
 * break because WriteLine adds it, while texts that end in "\n" bring their own. Printable is the
 * shared last step for several values that come from clients.
 */
namespace VornDemoServer;

/// <summary>The texts the demo server answers and logs, in one place so that tests can name them.</summary>
internal static class DemoServerMessages
{
    /// <summary>
    /// Marks the lines about the process itself: its start, its stop and its command-line options.
    /// It is a constant so that Stopped can be built from it as a constant too.
    /// </summary>
    public const string Prefix = "vorn-demo-server: ";

    /// <summary>The web server root's answer; the launcher only needs a 200 from it.</summary>
    public const string WebRoot = "Vorn demo server\n";

    public static string Listening(Uri address, string contentFolder) =>
        $"{Prefix}listening on {address} serving {contentFolder}; stop with Ctrl-C or by closing standard input";

    public static string GameListening(int port, Uri webSocket) =>
        $"{Prefix}game server on tcp 127.0.0.1:{port} and {webSocket}";

    public const string Stopped = Prefix + "stopped";

    /// <summary>
    /// The folder appears twice so that the hint in brackets is a complete command except for the
    /// game's name.
    /// </summary>
    public static string NoContentFolder(string folder) =>
        $"{Prefix}{folder}: no such content folder; publish into it first (vorn-content publish <game> --server {folder})";

    public static string PortOutOfRange(string option, int port) => $"{Prefix}{option} {port}: expected a port number from 0 to 65535";

    public static string CannotListen(int port, string reason) => $"{Prefix}cannot listen on 127.0.0.1:{port}: {reason}";

    /// <summary>
    /// Formatted with the invariant culture, so 0.5 reads "0.5" even where the machine writes a
    /// decimal comma, matching how such a number is usually typed.
    /// </summary>
    public static string PushIntervalNotPositive(double seconds) =>
        FormattableString.Invariant($"{Prefix}--push-interval {seconds}: expected a number of seconds above 0");

    /// <summary>
    /// Wraps the general key message with the option's name, so the rule about key lengths is
    /// worded once, in BadAesKey.
    /// </summary>
    public static string BadAesKeyOption(int length) => $"{Prefix}--aes-key: {BadAesKey(length)}";

    /// <summary>
    /// Reports only the length of the rejected text, so the key itself does not end up in a console
    /// or log. The three lengths are AES's 128, 192 and 256 bit keys at one byte per ASCII
    /// character.
    /// </summary>
    public static string BadAesKey(int length) => $"an AES key text must be 16, 24 or 32 ASCII characters, this one has {length} characters";

    public static string BadServicesFile(string path, string reason) => $"{Prefix}--services {path}: {reason}";

    public static string NotFound(string path) => $"Not found: {path}\n";

    public static string NothingPublished(string folder, string record) =>
        $"No content version is published in {folder} yet (it has no {record}); run vorn-content publish <game> --server {folder}\n";

    public static string BadRecord(string path, string reason) => $"{path}: not a content version record: {reason}\n";

    /// <summary>
    /// Called from a finally block, so a request whose handler threw gets its line too. A null
    /// length, meaning the response announced no Content-Length, prints as "-": GET, "/game", 101,
    /// null and 12.34 give "GET /game 101 - 12.3 ms".
    /// </summary>
    public static string Request(string method, string target, int status, long? length, double milliseconds) =>
        FormattableString.Invariant($"{method} {target} {status} {(length is long n ? n + " bytes" : "-")} {milliseconds:0.0} ms");

    // The game server's log lines: one per connection event, each naming the connection.

    public static string Game(int id, string connection, string message) => $"game #{id} {connection}: {message}";

    public const string GameConnected = "connected";

    public static string GameClosed(string reason) => $"closed: {reason}";

    /// <summary>The line a connection closed for what its client sent ends with.</summary>
    public static string ClosingBadInput(string reason) => $"closed for bad input: {reason}";

    /// <summary>
    /// Logged once per connection, when the first packet settles the choice that all later packets
    /// follow.
    /// </summary>
    public const string EncryptionOn = "the client encrypts: AES on for this connection";

    public const string EncryptionOff = "the client does not encrypt: AES off for this connection";

    public const string ClientClosed = "the client closed the connection";

    /// <summary>
    /// Serves twice: as the reason in the CLOSE reply the client receives, and as the reason the
    /// read loop returns for the log.
    /// </summary>
    public const string CloseRequested = "closed at the client's request";

    public const string ServerStopping = "the server is stopping";

    public const string NoAccount = "an account name is needed to log in";

    public const string TextMessage = "a text message; the game endpoint takes binary messages only";

    public static string ClosedMidPacket(int pending) => $"the client closed the connection {pending} bytes into a packet";

    /// <summary>
    /// GameSession passes its queue limit here, not a fresh count, and throws the text as a
    /// BadPacketException, so a slow client is closed along the bad input path.
    /// </summary>
    public static string SlowClient(int queued) => $"the client does not read its answers: {queued} wait to be sent";

    public static string ConnectionLost(string reason) => $"connection lost: {reason}";

    /// <summary>
    /// X2 prints each byte as two hex digits, so a zero byte shows as 0x00. The expected "BM" would
    /// be 0x42 0x4D.
    /// </summary>
    public static string BadMagic(byte first, byte second) => $"invalid protocol: the header starts with 0x{first:X2} 0x{second:X2}, expected \"BM\"";

    public static string BadLength(int length, int max) => $"invalid packet length {length}, expected 0 to {max}";

    /// <summary>
    /// Used only while the encryption choice is open: both readings of the payload, decrypted and
    /// plain, have failed by then. Later packets get DoesNotDecrypt or NotAnEnvelope instead.
    /// </summary>
    public static string FirstPacketUnreadable(int length) =>
        $"the first packet ({length} bytes) is neither an envelope of a known command nor one encrypted with the server's key";

    public static string DoesNotDecrypt(int length) => $"a payload of {length} bytes does not decrypt with the server's key";

    public static string NotAnEnvelope(string reason) => $"the payload is not an envelope: {reason}";

    public static string BadBody(Vorn.Demo.Protocol.Command command, string reason) => $"the body of a {command} envelope does not parse: {reason}";

    /// <summary>
    /// Takes the bare number because the command has no known name. Unlike the bad input texts,
    /// this one leaves the connection open.
    /// </summary>
    public static string SkippedCommand(int command) => $"skipped an envelope of unknown command {command}";

    public static string LoggedIn(string account, int clientVersion) => $"logged in {Printable(account)} (client version {clientVersion})";

    public static string CloseAsked(string reason) => $"the client asks to close: {Printable(reason)}";

    public static string PushText(int seq) => $"server push {seq}";

    public const string BuyBeforeLogin = "log in before buying";

    public static string NoSuchItem(int id) => $"the shop has no item {id}";

    public static string NoShop(string reason) => $"the shop is closed: {reason}";

    /// <summary>
    /// The gems are the balance the wallet reports after the refused purchase. GameSession sends
    /// this text to the client and also logs it inside BuyRefused.
    /// </summary>
    public static string NotEnoughGems(long price, long gems) => $"the item costs {price} gems and the wallet holds {gems}";

    public static string Bought(int id, long price, long coins) => $"bought item {id} for {price} gems: {coins} coins";

    public static string BuyRefused(int id, string reason) => $"refused to sell item {id}: {reason}";

    public const string ChatBeforeLogin = "log in before chatting";

    public const string ChatEmpty = "a chat line needs some text";

    /// <summary>
    /// ChatRoom counts Unicode scalar values after trimming, so an emoji stored as two UTF-16 chars
    /// counts as one here.
    /// </summary>
    public static string ChatTooLong(int length, int max) => $"a chat line holds at most {max} characters, this one has {length}";

    public const string ChatControlCharacters = "a chat line cannot hold line breaks or other control characters";

    /// <summary>
    /// The length comes from string.Length, in UTF-16 chars, so it can exceed the count ChatTooLong
    /// uses. The listeners are counted by SayInChat, which runs before this text is built. Only 1
    /// takes the singular: "0 connections", "1 connection".
    /// </summary>
    public static string ChatSaid(string writer, int length, int listeners) =>
        $"chat from {Printable(writer)}, {length} characters, to {listeners} connection{(listeners == 1 ? "" : "s")}";

    public static string ChatRefused(string reason) => $"refused a chat line: {reason}";

    public static string ContentPublished(string configSign, int connections) =>
        $"content {configSign} was published; telling {connections} game connection{(connections == 1 ? "" : "s")}";

    public const string NotAWebSocket = "the game endpoint takes WebSocket connections only\n";

    // The HTTP API.

    public static string ApiUndecryptable(int length) => $"the body ({length} bytes) does not decrypt with the server's key\n";

    public static string ApiTooLarge(long max) => $"the body is larger than the {max} bytes this endpoint takes\n";

    public static string ApiStatus(int status) => $"answered {status} as asked\n";

    public static string BadStatus(int status) => $"no such test status {status}: expected 200 to 599\n";

    /// <summary>
    /// This can be a constant only while HangPath is one as well.
    /// </summary>
    public const string Hanging = "POST " + Roles.HttpApiRole.HangPath + ": hanging until the client gives up or the server stops";

    public const string ReportReceived = "report received\n";

    /// <summary>
    /// Printable may cut the text, so the length in front tells how large the report really was.
    /// </summary>
    public static string Report(int length, string text) => $"report, {length} bytes: {Printable(text)}";

    // The object store.

    public const string StoreNotConfigured = "the object store has no credential or folder configured (--services, --objects)";

    public static string StoreBadName(string bucket, string key) =>
        $"bucket \"{Printable(bucket)}\" and key \"{Printable(key)}\" must be plain names: letters, digits, '-', '_' and '.', no leading dot, no \"..\", no separators";

    public static string StoreNoBucket(string bucket, string appId) => $"no bucket \"{Printable(bucket)}\": the store's buckets end in -{appId}";

    public const string StoreNeedsLength = "an upload must announce its length (Content-Length)";

    public static string StoreTooLarge(long length, long max) => $"an object of {length} bytes is larger than the {max} bytes the store takes";

    public const string StoreNoSignature = "the request is not signed: expected q-sign-algorithm=sha256, q-ak, q-sign-time, q-key-time and q-signature";

    public const string StoreUnknownCredential = "the request is signed with an unknown credential";

    public const string StoreBadToken = "the session token does not match the credential";

    public static string StoreBadWindow(string window, long maxSeconds) =>
        $"the time window \"{Printable(window)}\" is not start;end in seconds, at most {maxSeconds} s long";

    public static string StoreExpired(string signTime, string keyTime, long now) =>
        $"the signature ({Printable(signTime)}) or the credential ({Printable(keyTime)}) is not valid at {now}";

    public const string StoreBadSignature = "the signature does not match the request";

    public static string StoreShortBody(long received, long announced) => $"the body ended after {received} of {announced} bytes";

    public static string StoreRefused(int status, string reason) => $"object store: refused ({status}): {reason}";

    public static string StoreKept(string bucket, string key, long length) => $"object store: kept {bucket}/{key}, {length} bytes";

    /// <summary>
    /// The reason goes through Printable, which keeps a long or multi-line one on a single log
    /// line.
    /// </summary>
    public static string StoreBroken(string bucket, string key, string reason) => $"object store: upload of {bucket}/{key} broke off, nothing kept: {Printable(reason)}";

    // The attribution service.

    public const string AttributionNotConfigured = "the attribution service has no app configured (--services)";

    public static string AttributionUnknownKind(string kind) => $"no package kind \"{Printable(kind)}\": expected session or event";

    public static string AttributionTooLarge(int max) => $"a package is at most {max} bytes";

    public const string AttributionBadSignature = "the package is not signed with the app secret";

    public static string AttributionUnreadable(string reason) => $"the package is not JSON: {Printable(reason)}";

    public const string AttributionIncomplete = "a package needs package_id and device_id, and an event its event_token";

    public static string AttributionUnknownApp(string token) => $"unknown app token \"{Printable(token)}\"";

    public static string AttributionRefused(int status, string reason) => $"attribution: refused ({status}): {reason}";

    /// <summary>
    /// Optional parts vanish with their leading space: a null event token leaves only the kind, and
    /// a null revenue drops the currency too. "event", "abc", 5, "EUR", "u1" and "p1" give
    /// "attribution: event abc revenue 5 EUR userid=u1 package p1". A null currency or user becomes
    /// "" first, because Printable reads its argument's length.
    /// </summary>
    public static string AttributionTaken(string kind, string? eventToken, double? revenue, string? currency, string? user, string packageId) =>
        FormattableString.Invariant($"attribution: {kind}{(eventToken is null ? "" : " " + Printable(eventToken))}{(revenue is double r ? $" revenue {r} {Printable(currency ?? "")}" : "")} userid={Printable(user ?? "")} package {Printable(packageId)}");

    /// <summary>
    /// A text a client sent, made safe for one log line: control characters escaped and the length
    /// capped, so that no client can forge or flood the server's log.
    /// </summary>
    public static string Printable(string text)
    {
        // Caps the characters taken from the input, not the output: each escaped one grows to six,
        // so 200 control characters give 1200.
        const int Max = 200;
        // The extra 8 is only spare room for an escape or the ellipsis; the builder grows when
        // more are escaped.
        var builder = new System.Text.StringBuilder(Math.Min(text.Length, Max) + 8);
        foreach (char c in text.Length > Max ? text[..Max] : text)
        {
            if (char.IsControl(c))
            {
                builder.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                builder.Append(c);
            }
        }
        // Tests the full input, so exactly 200 characters pass without a mark, and 201 give the
        // first 200 and an ellipsis that shows something was cut.
        if (text.Length > Max)
        {
            builder.Append('…');
        }
        return builder.ToString();
    }
}
