using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Stumpvale.Platform;

/// <summary>Application services of the desktop: the real data folder, links through the system handler, the network.</summary>
public sealed class DesktopApplicationServices : IApplicationServices
{
    public static readonly IReadOnlyList<string> DefaultLinkSchemes = ["http", "https", "mailto"];

    HashSet<string> _schemes = new(DefaultLinkSchemes, StringComparer.OrdinalIgnoreCase);

    public DesktopApplicationServices(string dataPath, string? version = null)
    {
        PersistentDataPath = dataPath;
        Version = version ?? ReleaseVersion.Text;
        Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;
    }

    public string PersistentDataPath { get; }
    public string Version { get; }
    public RuntimePlatform Platform { get; init; }

    /// <summary>The link schemes <see cref="OpenUrl"/> hands to the system (from the settings); case does not matter.</summary>
    public IReadOnlyCollection<string> AllowedLinkSchemes
    {
        get => _schemes;
        set => _schemes = new HashSet<string>(value, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Starts the handler process; true when it started. Tests replace it so no browser opens.</summary>
    public Func<ProcessStartInfo, bool> StartProcess { get; set; } = DefaultStart;

    /// <summary>Raised by <see cref="Quit"/>; the host stops its loop.</summary>
    public event Action? QuitRequested;
    public bool QuitCalled { get; private set; }

    /// <summary>Asked afresh each time: any interface that is up and not loopback counts as a local network.</summary>
    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                    if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (NetworkInformationException ex) { Log.Warning($"Cannot list the network interfaces: {ex.Message}"); }
            return NetworkReachability.NotReachable;
        }
    }

    public bool OpenUrl(string url)
    {
        var psi = StartInfoFor(url, Platform, _schemes, out var refusal);
        if (psi == null)
        {
            Log.Warning($"Link refused: {refusal}");
            return false;
        }
        try
        {
            if (StartProcess(psi)) return true;
            Log.Warning($"Link not opened: {psi.FileName} did not start");
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Link not opened: {psi.FileName} failed to start ({ex.Message})");
        }
        return false;
    }

    /// <summary>
    /// How a link is handed to the system, or null with the reason when it is refused. No shell sees the link on
    /// Linux or macOS: the opener gets it as one argument.
    /// </summary>
    public static ProcessStartInfo? StartInfoFor(string? url, RuntimePlatform platform, IReadOnlySet<string> allowedSchemes, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrWhiteSpace(url)) { refusal = "empty link"; return null; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) { refusal = "not an absolute link"; return null; }
        if (!allowedSchemes.Contains(uri.Scheme)) { refusal = $"the scheme '{uri.Scheme}' is not allowed"; return null; }
        string link = uri.AbsoluteUri;
        switch (platform)
        {
            case RuntimePlatform.WindowsPlayer:
                // The shell's own URL association, with the link as the only thing it is asked to open.
                return new ProcessStartInfo(link) { UseShellExecute = true };
            case RuntimePlatform.OSXPlayer:
            {
                var psi = new ProcessStartInfo("open") { UseShellExecute = false };
                psi.ArgumentList.Add(link);
                return psi;
            }
            default:
            {
                var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(link);
                return psi;
            }
        }
    }

    static bool DefaultStart(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        // On Windows a URL can be handed to an already-running handler without a new process.
        return p != null || psi.UseShellExecute;
    }

    public void Quit()
    {
        QuitCalled = true;
        QuitRequested?.Invoke();
    }

    internal static string VersionOf(Assembly? assembly)
    {
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
