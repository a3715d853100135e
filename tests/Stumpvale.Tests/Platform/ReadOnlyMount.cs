using System.Diagnostics;

namespace Stumpvale.Tests.Platform;

/// <summary>A folder bind-mounted read-only over itself until disposed.</summary>
public sealed class ReadOnlyMount : IDisposable
{
    readonly string _path;
    bool _mounted;

    ReadOnlyMount(string path) { _path = path; }

    public static bool Possible { get; } = Probe();

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        var dir = Directory.CreateTempSubdirectory("stumpvale-mount-probe-").FullName;
        try
        {
            using var m = new ReadOnlyMount(dir);
            return m.Mount();
        }
        catch (Exception) { return false; }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>Mounts the folder read-only, runs <paramref name="make"/>, and hands back the mount to lift it.</summary>
    public static T Over<T>(string path, Func<T> make, out ReadOnlyMount mount)
    {
        var m = new ReadOnlyMount(path);
        if (!m.Mount()) throw new InvalidOperationException("could not mount the folder read-only");
        try
        {
            var result = make();
            mount = m;
            Tracked.Add(m);
            return result;
        }
        catch { m.Dispose(); throw; }
    }

    // Mounts made by tests are lifted at the end even when an assertion fails first.
    static readonly List<ReadOnlyMount> Tracked = new();
    static ReadOnlyMount() => AppDomain.CurrentDomain.ProcessExit += (_, _) => { foreach (var m in Tracked.ToArray()) m.Dispose(); };

    bool Mount()
    {
        if (!Run("mount", "--bind", _path, _path)) return false;
        _mounted = true;
        if (Run("mount", "-o", "remount,bind,ro", _path)) return IsReadOnly();
        Dispose();
        return false;
    }

    bool IsReadOnly()
    {
        try { File.WriteAllText(Path.Combine(_path, ".probe"), "x"); return false; }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    public void Dispose()
    {
        if (!_mounted) return;
        _mounted = false;
        Run("umount", _path);
    }

    static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return false;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
