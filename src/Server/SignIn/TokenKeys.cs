using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// The token signing and encryption keys, kept as PEM files in a folder readable by the server's user only. The
/// first instance to start makes them; every other instance (and every restart) reads the same ones, so a token
/// issued by one instance is accepted by all. The keys are never logged.
/// </summary>
public sealed class TokenKeys
{
    public const string SigningFile = "signing-key.pem";
    public const string EncryptionFile = "encryption-key.pem";

    public required RsaSecurityKey Signing { get; init; }
    public required RsaSecurityKey Encryption { get; init; }

    public static TokenKeys LoadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new TokenKeys
        {
            Signing = LoadOrCreateKey(Path.Combine(folder, SigningFile), "signing"),
            Encryption = LoadOrCreateKey(Path.Combine(folder, EncryptionFile), "encryption"),
        };
    }

    static RsaSecurityKey LoadOrCreateKey(string path, string use)
    {
        for (int attempt = 0; ; attempt++)
        {
            if (File.Exists(path))
            {
                var pem = File.ReadAllText(path);
                if (pem.Length == 0 && attempt < 50)
                {
                    // Another instance is writing it right now.
                    Thread.Sleep(100);
                    continue;
                }
                var rsa = RSA.Create();
                try { rsa.ImportFromPem(pem); }
                catch (ArgumentException ex) { throw new InvalidOperationException($"The {use} key file {path} is not a PEM RSA key", ex); }
                return new RsaSecurityKey(rsa) { KeyId = KeyIdOf(rsa) };
            }
            var created = RSA.Create(2048);
            var text = created.ExportPkcs8PrivateKeyPem();
            var tmp = path + "." + Environment.ProcessId + ".tmp";
            var opts = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) opts.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(new FileStream(tmp, opts))) w.Write(text);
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

    // A stable id from the public key, so every instance names the key alike in the token headers.
    static string KeyIdOf(RSA rsa) =>
        Convert.ToHexStringLower(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo()))[..16];
}
