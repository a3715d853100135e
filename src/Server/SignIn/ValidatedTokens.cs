using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Caching.Memory;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// Access tokens the provider's validation accepted, by the SHA-256 of the token (the token itself is not kept), each
/// until it expires and for <see cref="SignInSettings.TokenCacheSeconds"/> at most; no more than
/// <see cref="SignInSettings.TokenCacheEntries"/> at once. What a token says never changes, only whether it is still
/// valid, and that is read from the sign-in database on every use (<see cref="TokenEntries"/>).
/// </summary>
public sealed class ValidatedTokens(SignInSettings settings, TimeProvider clock) : IDisposable
{
    readonly MemoryCache _cache = new(new MemoryCacheOptions { SizeLimit = Math.Max(1, settings.TokenCacheEntries) });

    public bool Enabled => settings.TokenCacheEntries > 0 && settings.TokenCacheSeconds > 0;

    public static string KeyOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public ValidatedToken? Find(string key)
    {
        if (!_cache.TryGetValue(key, out ValidatedToken? found) || found == null) return null;
        if (found.Expires > clock.GetUtcNow()) return found;
        _cache.Remove(key);
        return null;
    }

    public void Keep(string key, ValidatedToken token)
    {
        var until = clock.GetUtcNow().AddSeconds(settings.TokenCacheSeconds);
        _cache.Set(key, token, new MemoryCacheEntryOptions { Size = 1, AbsoluteExpiration = token.Expires < until ? token.Expires : until });
    }

    public void Forget(string key) => _cache.Remove(key);

    public void Dispose() => _cache.Dispose();
}
