using Stumpvale.Game.Art;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// The Debian package tools/package.sh makes: what it holds, the program started from it (unpacked into a temporary
/// root, never into this machine), and an install and purge by dpkg inside another temporary root that leaves
/// nothing behind, maintainer scripts included.
/// </summary>
[Trait("Tier", "Package")]
public sealed class PackageTests : IDisposable
{
    /// <summary>Needs Debian's dpkg, the native toolchain and the virtual screen the screenshots are taken on.</summary>
    public sealed class NeedsPackagingToolsFactAttribute : FactAttribute
    {
        public NeedsPackagingToolsFactAttribute()
        {
            foreach (var (program, package) in new[] { ("dpkg-deb", "dpkg"), ("dpkg", "dpkg"), ("dpkg-shlibdeps", "dpkg-dev"), ("clang", "clang"),
                         ("xvfb-run", "xvfb"), ("python3", "python3"), ("strip", "binutils") })
            {
                if (VirtualScreen.FindOnPath(program) != null) continue;
                Skip = $"No {program} on PATH: install {package} (tools/setup.sh does) to build and check the Debian package";
                return;
            }
        }
    }

    readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    static (int Code, string Out, string Err) Run(string program, params string[] args) => NativeProgram.Run(program, args);

    string BuildDeb()
    {
        string outDir = Path.Combine(_dir.Path, "packages");
        var made = NativeProgram.Run("bash", [Path.Combine(NativeProgram.RepoRoot(), "tools", "package.sh"), "--only", "deb", "--no-check", "--built-tools",
            "--native", NativeProgram.Folder, "--out", outDir], seconds: 600);
        Assert.True(made.Code == 0, $"tools/package.sh failed:\n{made.Out}\n{made.Err}");
        return Assert.Single(Directory.GetFiles(outDir, "*.deb"));
    }

    [NeedsPackagingToolsFact]
    public void The_deb_holds_the_program_and_its_desktop_files_runs_from_where_it_is_unpacked_and_removes_all_it_added()
    {
        string deb = BuildDeb();
        string version = Stumpvale.Platform.ReleaseVersion.Text;
        Assert.Equal(version, Run("dpkg-deb", "-f", deb, "Version").Out.Trim());

        // What it holds, unpacked into a folder of the test's.
        string root = Path.Combine(_dir.Path, "root");
        Assert.Equal(0, Run("dpkg-deb", "-x", deb, root).Code);
        string Under(string path) => Path.Combine(root, path.TrimStart('/'));
        foreach (var file in new[] { "/usr/lib/stumpvale/Stumpvale", "/usr/lib/stumpvale/libraylib.so", "/usr/lib/stumpvale/libe_sqlite3.so",
                     "/usr/lib/stumpvale/assets/fonts/Lato-Black.ttf", "/usr/share/metainfo/example.stumpvale.Stumpvale.metainfo.xml",
                     "/usr/share/man/man6/stumpvale.6.gz", "/usr/share/doc/stumpvale/copyright", "/usr/share/doc/stumpvale/changelog.gz",
                     "/usr/share/doc/stumpvale/dotnet-THIRD-PARTY-NOTICES.txt", "/usr/share/stumpvale/screenshots/menu.png" })
            Assert.True(File.Exists(Under(file)), $"the package has no {file}");
        foreach (int size in AppIcon.Sizes)
            Assert.True(File.Exists(Under($"/usr/share/icons/hicolor/{size}x{size}/apps/example.stumpvale.Stumpvale.png")), $"no {size} px icon");
        Assert.Contains($"version=\"{version}\"", File.ReadAllText(Under("/usr/share/metainfo/example.stumpvale.Stumpvale.metainfo.xml")));

        // The desktop entry starts the launcher, which starts the program beside it wherever the tree is.
        string entry = File.ReadAllText(Under("/usr/share/applications/example.stumpvale.Stumpvale.desktop"));
        string exec = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..].Trim();
        Assert.Equal("/usr/games/stumpvale", exec);
        string launcher = Under(exec);
        Assert.True(!OperatingSystem.IsWindows() && (File.GetUnixFileMode(launcher) & UnixFileMode.UserExecute) != 0, "the launcher is not executable");
        Assert.Equal($"Stumpvale {version}", Run(launcher, "--version").Out.Trim());
        string data = Path.Combine(_dir.Path, "data");
        var ran = NativeProgram.Run(launcher, ["--headless", "--seconds", "3", "--data-dir", data], seconds: 60);
        Assert.True(ran.Code == 0, ran.Err);
        string[] log = File.ReadAllLines(Path.Combine(data, "stumpvale.log"));
        Assert.Contains($"Stumpvale {version} (", log[0]);
        Assert.Contains(log, l => l.Contains("Headless run ended after 180 frames"));
        Assert.DoesNotContain(log, l => l.Contains("[ERR]"));

        // Installed and purged by dpkg in a root of its own (its scripts see it as DPKG_ROOT): only dpkg's own records differ.
        string target = Path.Combine(_dir.Path, "target");
        foreach (var d in new[] { "var/lib/dpkg/info", "var/lib/dpkg/updates", "var/lib/dpkg/triggers" }) Directory.CreateDirectory(Path.Combine(target, d));
        File.WriteAllText(Path.Combine(target, "var/lib/dpkg/status"), "");
        File.WriteAllText(Path.Combine(target, "var/lib/dpkg/available"), "");
        var before = Tree(target);
        string[] dpkg = ["--root=" + target, "--log=/dev/null", "--force-script-chrootless", "--force-not-root", "--force-depends"];
        // dpkg looks for ldconfig and start-stop-daemon on the PATH, which for a user may lack the system folders.
        var env = new Dictionary<string, string> { ["PATH"] = Environment.GetEnvironmentVariable("PATH") + ":/usr/sbin:/sbin" };
        var installed = NativeProgram.Run("dpkg", [.. dpkg, "--install", deb], env);
        Assert.True(installed.Code == 0, installed.Out + installed.Err);
        Assert.True(File.Exists(Path.Combine(target, "usr/lib/stumpvale/Stumpvale")), "dpkg did not install the program");
        Assert.True(File.Exists(Path.Combine(target, "usr/games/stumpvale")), "dpkg did not install the launcher");
        var purged = NativeProgram.Run("dpkg", [.. dpkg, "--purge", "stumpvale"], env);
        Assert.True(purged.Code == 0, purged.Out + purged.Err);
        Assert.Equal(before, Tree(target));
    }

    // Every path under the root, less dpkg's own database and locks.
    static string[] Tree(string root) =>
    [
        .. Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p))
            .Where(p => !p.StartsWith("var/lib/dpkg/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal),
    ];
}
