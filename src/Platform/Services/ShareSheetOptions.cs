using System.ComponentModel;
using System.Diagnostics;

namespace Stumpvale.Platform;

/// <summary>What the share sheet offers besides the clipboard and the mail link; the host sets it from the settings.</summary>
public sealed record ShareSheetOptions
{
    public IReadOnlyList<WebShareTarget> WebTargets { get; init; } = [];
    /// <summary>Where "Save to Pictures" puts a picture; the user's pictures folder when null or empty.</summary>
    public string? PicturesFolder { get; init; }
    /// <summary>Starts the file manager for "Show in folder"; tests record instead.</summary>
    public Func<ProcessStartInfo, bool> StartProcess { get; init; } = DefaultStart;
    public RuntimePlatform Platform { get; init; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    static bool DefaultStart(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}
