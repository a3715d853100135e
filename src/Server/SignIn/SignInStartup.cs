using System.Data.Common;
using Microsoft.EntityFrameworkCore;
using OpenIddict.Abstractions;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.SignIn;

/// <summary>Creates the tables when they are missing and registers the desktop client, before the server listens.</summary>
public sealed class SignInStartup(IServiceProvider services, ILogger<SignInStartup> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        // Several instances may start at once on one database: the loser of a race sees what the winner made. Each
        // try has a scope of its own, so nothing the failed one tracked or cached is carried over.
        string provider = "";
        for (int attempt = 1; ; attempt++)
        {
            await using var scope = services.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<SignInDbContext>();
            provider = db.Database.ProviderName ?? "";
            try
            {
                await db.Database.EnsureCreatedAsync(cancellationToken);
                await SignInSchema.UpgradeAsync(db, cancellationToken);
                break;
            }
            catch (DbException ex) when (attempt < 5)
            {
                log.LogWarning("Sign-in tables not ready ({Error}); trying again", ex.Message);
                await Task.Delay(200 * attempt, cancellationToken);
            }
        }

        var descriptor = DesktopClient();
        for (int attempt = 1; ; attempt++)
        {
            await using var scope = services.CreateAsyncScope();
            var manager = scope.ServiceProvider.GetRequiredService<IOpenIddictApplicationManager>();
            try
            {
                var existing = await manager.FindByClientIdAsync(SignInSetup.ClientId, cancellationToken);
                if (existing == null) await manager.CreateAsync(descriptor, cancellationToken);
                else await manager.UpdateAsync(existing, descriptor, cancellationToken);
                break;
            }
            catch (Exception ex) when (attempt < 5 && ex is DbException or DbUpdateException or OpenIddictExceptions.ConcurrencyException or OpenIddictExceptions.ValidationException)
            {
                log.LogWarning("Desktop client not registered yet ({Error}); trying again", ex.GetType().Name);
                await Task.Delay(200 * attempt, cancellationToken);
            }
        }
        log.LogInformation("Sign-in provider ready on {Database}", provider);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>The game: a public client (no secret) that must use PKCE, with loopback redirects on any port; the player consents to each sign-in.</summary>
    internal static OpenIddictApplicationDescriptor DesktopClient()
    {
        var d = new OpenIddictApplicationDescriptor
        {
            ClientId = SignInSetup.ClientId,
            ClientType = ClientTypes.Public,
            ApplicationType = ApplicationTypes.Native,
            ConsentType = ConsentTypes.Explicit,
            DisplayName = "Stumpvale",
        };
        d.RedirectUris.Add(new Uri("http://127.0.0.1/"));
        d.RedirectUris.Add(new Uri("http://[::1]/"));
        d.PostLogoutRedirectUris.Add(new Uri("http://127.0.0.1/"));
        d.PostLogoutRedirectUris.Add(new Uri("http://[::1]/"));
        foreach (var p in new[]
        {
            Permissions.Endpoints.Authorization, Permissions.Endpoints.Token,
            Permissions.Endpoints.Revocation, Permissions.Endpoints.EndSession,
            Permissions.GrantTypes.AuthorizationCode, Permissions.GrantTypes.RefreshToken,
            Permissions.ResponseTypes.Code,
            Permissions.Scopes.Profile, Permissions.Scopes.Email,
        }) d.Permissions.Add(p);
        d.Requirements.Add(Requirements.Features.ProofKeyForCodeExchange);
        return d;
    }
}
