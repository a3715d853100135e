using System.Security.Cryptography;
using System.Text;

namespace Stumpvale.Platform;

/// <summary>
/// The sign-in renewal token between runs, in the data folder, with the issuer that gave it: the token is only ever
/// sent back to that issuer. It is sealed with AES-GCM under a random key kept in a second file, and both files are
/// readable by this user only (on Windows the user's profile folder already is), so the token is never stored in
/// clear text and a copy of the token file alone opens nothing.
/// </summary>
/// <remarks>
/// The file starts with a mark that is also bound into the seal. Earlier versions sealed the bare token, with no
/// mark and no issuer: such a file says nothing about where its token may go, so it is removed unread and the
/// player signs in again.
/// </remarks>
public sealed class TokenFile
{
    public const string TokenName = "signin-session.bin";
    public const string KeyName = "signin-session.key";
    const int NonceSize = 12, TagSize = 16, KeySize = 32;
    static readonly byte[] Mark = "SVS2"u8.ToArray();

    readonly string _tokenPath;
    readonly string _keyPath;

    public TokenFile(string folder)
    {
        _tokenPath = Path.Combine(folder, TokenName);
        _keyPath = Path.Combine(folder, KeyName);
    }

    /// <summary>The stored session, or null when there is none or it cannot be used (then it is removed).</summary>
    public StoredSession? Read()
    {
        try
        {
            if (!File.Exists(_tokenPath)) return null;
            var blob = File.ReadAllBytes(_tokenPath);
            if (!blob.AsSpan().StartsWith(Mark))
            {
                Log.Warning("The stored sign-in session was kept by an earlier version, which did not note its provider; it is not used and the player signs in again");
                Delete();
                return null;
            }
            if (!File.Exists(_keyPath)) throw new CryptographicException("the key is missing");
            var key = File.ReadAllBytes(_keyPath);
            int head = Mark.Length + NonceSize + TagSize;
            if (key.Length != KeySize || blob.Length < head) throw new CryptographicException("wrong size");
            var plain = new byte[blob.Length - head];
            using (var aes = new AesGcm(key, TagSize))
                aes.Decrypt(blob.AsSpan(Mark.Length, NonceSize), blob.AsSpan(head), blob.AsSpan(Mark.Length + NonceSize, TagSize), plain, Mark);
            var text = Encoding.UTF8.GetString(plain);
            int cut = text.IndexOf('\n');
            if (cut <= 0 || cut == text.Length - 1) throw new CryptographicException("no issuer or no token");
            return new StoredSession(text[..cut], text[(cut + 1)..]);
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Stored sign-in session unreadable ({ex.GetType().Name}); the player signs in again");
            Delete();
            return null;
        }
    }

    public void Write(StoredSession session)
    {
        if (session.Issuer.Length == 0 || session.Issuer.Contains('\n')) throw new ArgumentException("the issuer must be one line", nameof(session));
        byte[] key;
        if (File.Exists(_keyPath) && new FileInfo(_keyPath).Length == KeySize) key = File.ReadAllBytes(_keyPath);
        else
        {
            key = RandomNumberGenerator.GetBytes(KeySize);
            WritePrivate(_keyPath, key);
        }
        var plain = Encoding.UTF8.GetBytes(session.Issuer + "\n" + session.RefreshToken);
        int head = Mark.Length + NonceSize + TagSize;
        var blob = new byte[head + plain.Length];
        Mark.CopyTo(blob, 0);
        RandomNumberGenerator.Fill(blob.AsSpan(Mark.Length, NonceSize));
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(blob.AsSpan(Mark.Length, NonceSize), plain, blob.AsSpan(head), blob.AsSpan(Mark.Length + NonceSize, TagSize), Mark);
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
        OwnerOnlyFiles.WriteAllBytes(tmp, data);
        File.Move(tmp, path, overwrite: true);
    }
}
