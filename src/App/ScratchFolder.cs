namespace Stumpvale.App;

/// <summary>
/// A folder of this run's own, for the owner only, removed when the run ends: where the online services keep their
/// files while the data folder must not be written. It starts with copies of the files named, where they exist.
/// </summary>
public sealed class ScratchFolder : IDisposable
{
    public string Path { get; }

    ScratchFolder(string path) => Path = path;

    public static ScratchFolder CopyOf(string from, IEnumerable<string> files)
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stumpvale-run-" + Guid.NewGuid().ToString("N"));
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var name in files)
        {
            string source = System.IO.Path.Combine(from, name);
            if (File.Exists(source)) File.Copy(source, System.IO.Path.Combine(path, name));
        }
        return new ScratchFolder(path);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
