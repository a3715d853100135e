using System.Security.Cryptography;
using System.Text;

namespace Stumpvale.Platform;

/// <summary>
/// The sign-in renewal token between runs, in the data folder. It is sealed with AES-GCM under a random key kept in a
/// second file, and both files are readable by this user only (on Windows the user's profile folder already is), so
/// the token is never stored in clear text and a copy of the token file alone opens nothing.
/// </summary>
internal sealed class TokenFile
{
    public const string TokenName = "signin-session.bin";
    public const string KeyName = "signin-session.key";
    const int NonceSize = 12, TagSize = 16, KeySize = 32;

    readonly string _tokenPath;
    readonly string _keyPath;

    public TokenFile(string folder)
    {
        _tokenPath = Path.Combine(folder, TokenName);
        _keyPath = Path.Combine(folder, KeyName);
    }

    /// <summary>The stored token, or null when there is none or it cannot be opened (then it is removed).</summary>
    public string? Read()
    {
        try
        {
            if (!File.Exists(_tokenPath) || !File.Exists(_keyPath)) return null;
            var key = File.ReadAllBytes(_keyPath);
            var blob = File.ReadAllBytes(_tokenPath);
            if (key.Length != KeySize || blob.Length < NonceSize + TagSize) throw new CryptographicException("wrong size");
            var plain = new byte[blob.Length - NonceSize - TagSize];
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Stored sign-in session unreadable ({ex.GetType().Name}); the player signs in again");
            Delete();
            return null;
        }
    }

    public void Write(string token)
    {
        byte[] key;
        if (File.Exists(_keyPath) && new FileInfo(_keyPath).Length == KeySize) key = File.ReadAllBytes(_keyPath);
        else
        {
            key = RandomNumberGenerator.GetBytes(KeySize);
            WritePrivate(_keyPath, key);
        }
        var plain = Encoding.UTF8.GetBytes(token);
        var blob = new byte[NonceSize + TagSize + plain.Length];
        RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize));
        WritePrivate(_tokenPath, blob);
    }

    public void Delete()
    {
        try { File.Delete(_tokenPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Stored sign-in session not removed: {ex.Message}"); }
    }

    // Created with owner-only rights from the start, then moved over the old file in one step.
    static void WritePrivate(string path, byte[] data)
    {
        var tmp = path + ".tmp";
        var opts = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) opts.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, opts)) fs.Write(data);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }
}
