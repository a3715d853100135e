using System.Security.Cryptography;
using System.Text;

namespace Stumpvale.Server.Matches;

/// <summary>
/// The secret that signs the seeds and daily tickets the server hands out (HMAC-SHA256), 32 random bytes in a file
/// readable by the server's user only, beside the sign-in's token keys. The first instance to start makes it; every
/// other instance sharing the keys folder (and every restart) reads the same one, so a seed handed out by one instance
/// is taken by all. Never logged.
/// </summary>
public sealed class MatchKey
{
    public const string FileName = "match-key.bin";
    const int Bytes = 32;

    readonly byte[] _key;

    MatchKey(byte[] key) => _key = key;

    /// <summary>A key held in memory only (tests).</summary>
    public static MatchKey FromBytes(byte[] key) => new((byte[])key.Clone());

    public static MatchKey LoadOrCreate(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Hosting.OwnerOnlyFiles.CreateFolder(folder);
        for (int attempt = 0; ; attempt++)
        {
            if (File.Exists(path))
            {
                Hosting.OwnerOnlyFiles.Tighten(path);
                var key = File.ReadAllBytes(path);
                if (key.Length == Bytes) return new MatchKey(key);
                // Another instance is writing it right now (it is written whole under another name, so this is brief).
                if (key.Length == 0 && attempt < 50) { Thread.Sleep(100); continue; }
                throw new Hosting.ServerSettingsException($"the match key {path} holds {key.Length} bytes, not {Bytes}; remove it to have a new one made (the seeds and tickets handed out so far stop being good)");
            }
            var fresh = RandomNumberGenerator.GetBytes(Bytes);
            var tmp = path + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N") + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(tmp, options)) f.Write(fresh);
            try
            {
                // No overwrite: when two instances race, the first key in place wins and both read it.
                File.Move(tmp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(tmp);
            }
        }
    }

    /// <summary>The signature of <paramref name="text"/>: 32 bytes.</summary>
    public byte[] Sign(string text) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(text));

    /// <summary>Whether <paramref name="signature"/> is <paramref name="text"/>'s, compared in constant time.</summary>
    public bool Verify(string text, ReadOnlySpan<byte> signature) =>
        signature.Length == 32 && CryptographicOperations.FixedTimeEquals(Sign(text), signature);
}
