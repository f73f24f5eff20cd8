using Tmds.DBus.Protocol;

namespace VornFramework;

/// <summary>
/// The session's org.freedesktop.Notifications service over D-Bus. Connects on first use, so a run
/// that never shows a notification never touches the bus; a failed connection is tried again on the
/// next call, so a notification daemon started later is found.
/// </summary>
public sealed class FreedesktopNotifications : INotificationService
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string InterfaceName = "org.freedesktop.Notifications";

    /// <summary>The key of the action a click on the notification's body invokes.</summary>
    public const string DefaultAction = "default";

    /// <summary>Shown as the sending application's name.</summary>
    public const string ApplicationName = "Vorn";

    // A click on the body invokes the default action; the caption is what a service that lists actions shows.
    private static readonly string[] s_actions = [DefaultAction, "Open"];

    private readonly string? _address;
    private readonly SemaphoreSlim _connecting = new(1, 1);
    private DBusConnection? _connection;
    private IDisposable? _actionWatch;
    private bool _disposed;

    /// <param name="address">The bus address; null for the session bus the environment names.</param>
    public FreedesktopNotifications(string? address = null)
    {
        _address = address;
    }

    public event Action<uint, string>? ActionInvoked;

    public async Task<string> GetServerInformationAsync()
    {
        DBusConnection connection = await ConnectAsync().ConfigureAwait(false);
        return await Call(connection, () =>
        {
            using MessageWriter writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "GetServerInformation");
            return writer.CreateMessage();
        }, static (message, _) =>
        {
            Reader reader = message.GetBodyReader();
            string name = reader.ReadString();
            _ = reader.ReadString();
            string version = reader.ReadString();
            return $"{name} {version}";
        }).ConfigureAwait(false);
    }

    public async Task<uint> NotifyAsync(uint replacesId, string title, string message)
    {
        DBusConnection connection = await ConnectAsync().ConfigureAwait(false);
        return await Call(connection, () =>
        {
            using MessageWriter writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "Notify", "susssasa{sv}i");
            writer.WriteString(ApplicationName);
            writer.WriteUInt32(replacesId);
            writer.WriteString("");
            writer.WriteString(title);
            writer.WriteString(message);
            writer.WriteArray(s_actions);
            ArrayStart hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEnd(hints);
            // The service's own default lifetime: the game takes it off the screen when it comes back.
            writer.WriteInt32(-1);
            return writer.CreateMessage();
        }, static (reply, _) => reply.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
    }

    public async Task CloseAsync(uint id)
    {
        DBusConnection connection = await ConnectAsync().ConfigureAwait(false);
        try
        {
            await connection.CallMethodAsync(CloseMessage(connection, id)).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException)
        {
            // A notification the player or its lifetime closed already is the outcome asked for.
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _actionWatch?.Dispose();
        _connection?.Dispose();
        _connecting.Dispose();
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint id)
    {
        using MessageWriter writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "CloseNotification", "u");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    // A service missing from the bus answers with an error reply; it becomes a failure that says so.
    private static async Task<T> Call<T>(DBusConnection connection, Func<MessageBuffer> message, MessageValueReader<T> reader)
    {
        try
        {
            return await connection.CallMethodAsync(message(), reader).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e)
        {
            throw new NotificationServiceException($"no notification service answers on the session bus ({e.ErrorName}: {e.ErrorMessage})", e);
        }
        catch (Exception e) when (e is DBusConnectionException or DBusMessageException or DBusReadException or DBusUnexpectedValueException)
        {
            throw new NotificationServiceException($"the session bus failed: {e.Message}", e);
        }
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        await _connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection is not null)
            {
                return _connection;
            }
            string address = _address ?? DBusAddress.Session
                ?? throw new NotificationServiceException("there is no session bus: DBUS_SESSION_BUS_ADDRESS is not set");
            var connection = new DBusConnection(address);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
                _actionWatch = await connection.WatchSignalAsync(null, ObjectPath, InterfaceName, "ActionInvoked",
                    static (message, _) =>
                    {
                        Reader reader = message.GetBodyReader();
                        return (Id: reader.ReadUInt32(), Key: reader.ReadString());
                    },
                    (Notification<(uint Id, string Key)> signal) =>
                    {
                        if (signal.HasValue)
                        {
                            ActionInvoked?.Invoke(signal.Value.Id, signal.Value.Key);
                        }
                    }, ObserverFlags.None, false, null).ConfigureAwait(false);
            }
            catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException or IOException or System.Net.Sockets.SocketException or ArgumentException)
            {
                connection.Dispose();
                throw new NotificationServiceException($"the session bus at {address} cannot be reached: {e.Message}", e);
            }
            _connection = connection;
            return connection;
        }
        finally
        {
            _connecting.Release();
        }
    }
}
