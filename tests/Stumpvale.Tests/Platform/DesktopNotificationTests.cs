using System.Collections.Concurrent;
using System.Diagnostics;
using Stumpvale.Platform;
using Tmds.DBus.Protocol;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// A desktop notification goes to the freedesktop notification service on the session bus: a session bus of the
/// test's own (dbus-daemon in a temporary folder) and a small notification listener on it, which takes the call as a
/// desktop's notification server would.
/// </summary>
[Trait("Tier", "Unit")]
public sealed class DesktopNotificationTests : IDisposable
{
    readonly TempDir _dir = new();
    Process? _bus;

    /// <summary>What the desktop's notification server receives: Notify(app, replaces, icon, summary, body, actions, hints, timeout).</summary>
    sealed class NotificationListener : IPathMethodHandler
    {
        public readonly ConcurrentQueue<(string App, string Summary, string Body)> Received = new();
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify" || request.SignatureAsString != "susssasa{sv}i")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var reader = request.GetBodyReader();
            string app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            string summary = reader.ReadString(), body = reader.ReadString();
            Received.Enqueue((app, summary, body));
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32((uint)Received.Count);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }

    string? StartBus()
    {
        string socket = Path.Combine(_dir.Path, "bus");
        var psi = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["--session", "--nofork", "--print-address=1", "--address=unix:path=" + socket]) psi.ArgumentList.Add(a);
        try { _bus = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return null; }
        return _bus?.StandardOutput.ReadLine();
    }

    [Fact]
    public async Task ANotification_ReachesTheNotificationService_OnTheSessionBus()
    {
        var address = StartBus();
        Assert.False(string.IsNullOrEmpty(address), "dbus-daemon did not start (tools/setup.sh installs it)");
        using var server = new DBusConnection(address!);
        await server.ConnectAsync();
        var listener = new NotificationListener();
        server.AddMethodHandler(listener);
        await server.RequestNameAsync("org.freedesktop.Notifications");

        using var notifier = new FreedesktopNotifier(address);
        uint? first = await notifier.NotifyAsync("Cup final", "Double coins until midnight");
        uint? second = await notifier.NotifyAsync("Rain delay", "<a href=\"http://x\">tap</a> & see");
        Assert.Equal([1u, 2u], [first!.Value, second!.Value]);
        // The body is text: markup a notification server would act on arrives escaped.
        Assert.Equal([("Stumpvale", "Cup final", "Double coins until midnight"), ("Stumpvale", "Rain delay", "&lt;a href=\"http://x\"&gt;tap&lt;/a&gt; &amp; see")], listener.Received);
    }

    [Fact]
    public async Task WithoutTheService_TheGameSaysSoOnce_AndGoesOn()
    {
        var address = StartBus();
        Assert.False(string.IsNullOrEmpty(address), "dbus-daemon did not start");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var notifier = new FreedesktopNotifier(address);
            Assert.Null(await notifier.NotifyAsync("a", "b"));
            Assert.Null(await notifier.NotifyAsync("c", "d"));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Desktop notifications are not shown"));
        }
        finally { Log.RemoveSink(log); }
    }

    public void Dispose()
    {
        if (_bus is { HasExited: false }) { _bus.Kill(); _bus.WaitForExit(5000); }
        _bus?.Dispose();
        _dir.Dispose();
    }
}
