using Tmds.DBus.Protocol;

namespace Stumpvale.Platform;

/// <summary>
/// Desktop notifications through the freedesktop notification service (<c>org.freedesktop.Notifications</c>) on the
/// session bus, with Tmds.DBus.Protocol (no reflection, so the native build keeps working). The connection is made at
/// the first notification and kept; a desktop without the service (or without a session bus) is said once in the log
/// and the game goes on with its in-game banner.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier, IDisposable
{
    const string Service = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";

    readonly string? _address;
    readonly SemaphoreSlim _gate = new(1, 1);
    DBusConnection? _connection;
    int _warned;

    /// <param name="address">The bus's address; the session bus of the desktop when null.</param>
    public FreedesktopNotifier(string? address = null) => _address = address ?? DBusAddress.Session;

    /// <summary>The server's id of each notification shown, in order (for the log and the tests).</summary>
    public event Action<uint>? Shown;

    public void Notify(string title, string body) => _ = NotifyAsync(title, body);

    public async Task<uint?> NotifyAsync(string title, string body)
    {
        if (string.IsNullOrEmpty(_address))
        {
            Warn("there is no session bus");
            return null;
        }
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection == null)
            {
                var connection = new DBusConnection(_address);
                await connection.ConnectAsync().ConfigureAwait(false);
                _connection = connection;
            }
            uint id = await _connection.CallMethodAsync(Call(_connection, title, body), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            Log.Info($"Desktop notification {id}: {title}");
            Shown?.Invoke(id);
            return id;
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or InvalidOperationException or ObjectDisposedException)
        {
            _connection?.Dispose();
            _connection = null;
            Warn(ex.Message);
            return null;
        }
        finally { _gate.Release(); }
    }

    static MessageBuffer Call(DBusConnection connection, string title, string body)
    {
        using var writer = connection.GetMessageWriter();
        // Notify(app_name, replaces_id, app_icon, summary, body, actions, hints, expire_timeout)
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString("Stumpvale");
        writer.WriteUInt32(0);
        writer.WriteString("");
        // A notification server may read the body as markup; the message is shown as the text it is.
        writer.WriteString(Cut(title, 120));
        writer.WriteString(Cut(body, 1000).Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;"));
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    static string Cut(string s, int max) => s.Length <= max ? s : s[..max] + "\u2026";

    void Warn(string why)
    {
        if (Interlocked.Exchange(ref _warned, 1) == 0) Log.Warning($"Desktop notifications are not shown ({why}); messages appear in the game only");
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }
}
