using System.Security.Cryptography;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Caching.Memory;

namespace Stumpvale.Server.SignIn;

/// <summary>What the provider's validation made of one access token, kept so the next use skips its cryptography.</summary>
public sealed record ValidatedToken(AuthenticationTicket Ticket, string TokenId, string? AuthorizationId, DateTimeOffset Expires);
