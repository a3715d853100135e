using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.EntityFrameworkCore;
using OpenIddict.EntityFrameworkCore.Models;
using OpenIddict.Validation.AspNetCore;
using Stumpvale.Server.Hosting;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.SignIn;

// The OpenID Connect provider: accounts, sign-in pages and the profile endpoint.
public static class SignInSetup
{
    public const string ClientId = "stumpvale-desktop";
    public const string AccountScheme = CookieAuthenticationDefaults.AuthenticationScheme;

    public static WebApplicationBuilder AddSignIn(this WebApplicationBuilder builder)
    {
        var settings = builder.Configuration.GetSection(SignInSettings.Section).Get<SignInSettings>() ?? new SignInSettings();
        builder.Services.AddSingleton(settings);
        builder.AddAccounts();
        string dataDir = DataDirOf(builder);
        string keysDir = KeysDirOf(settings, dataDir);
        var keys = TokenKeys.LoadOrCreate(keysDir);

        builder.Services.AddDbContext<SignInDbContext>(o =>
        {
            ConfigureDatabase(o, settings, dataDir);
            o.UseOpenIddict();
        });

        // Cookies and anti-forgery tokens must open on every instance, so their keys are shared like the token keys.
        builder.Services.AddDataProtection()
            .SetApplicationName("Stumpvale")
            .PersistKeysToFileSystem(new DirectoryInfo(DataProtectionDirOf(keysDir)));
        builder.Services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "stumpvale.antiforgery";
            o.FormFieldName = "__csrf";
        });

        // Bearer tokens through the provider's validation, with what it decided kept for the next use (BearerTokenHandler).
        builder.Services.AddSingleton<ValidatedTokens>();
        builder.Services.AddSingleton(_ => new SignInReads(settings, dataDir));
        builder.Services.AddAuthentication(o => o.DefaultScheme = BearerTokenHandler.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, BearerTokenHandler>(BearerTokenHandler.SchemeName, null)
            .AddCookie(AccountScheme, o =>
            {
                o.Cookie.Name = "stumpvale.account";
                o.Cookie.HttpOnly = true;
                o.Cookie.SameSite = SameSiteMode.Lax;
                o.LoginPath = "/account/signin";
                o.ExpireTimeSpan = TimeSpan.FromDays(14);
                o.SlidingExpiration = true;
                o.Events.OnValidatePrincipal = AccountCookie.ValidateAsync;
            });
        builder.Services.AddAuthorization();

        builder.Services.AddOpenIddict()
            .AddCore(o =>
            {
                o.UseEntityFrameworkCore().UseDbContext<SignInDbContext>();
                o.ReplaceApplicationManager<OpenIddictEntityFrameworkCoreApplication, LoopbackApplicationManager>();
            })
            .AddServer(o =>
            {
                o.SetAuthorizationEndpointUris("connect/authorize")
                 .SetTokenEndpointUris("connect/token");
                o.AllowAuthorizationCodeFlow().AllowRefreshTokenFlow();
                o.RequireProofKeyForCodeExchange();
                o.RegisterScopes(Scopes.OpenId, Scopes.Profile, Scopes.Email, Scopes.OfflineAccess);
                o.AddSigningKey(keys.Signing).AddEncryptionKey(keys.Encryption);
                o.SetAccessTokenLifetime(TimeSpan.FromSeconds(Math.Max(1, settings.AccessTokenLifetimeSeconds)));
                o.SetRefreshTokenLifetime(TimeSpan.FromDays(Math.Max(1, settings.RefreshTokenLifetimeDays)));
                if (settings.Issuer is { Length: > 0 } issuer) o.SetIssuer(new Uri(issuer, UriKind.Absolute));
                // The weak "plain" challenge turns a stolen code into tokens; only S256 is offered.
                o.Configure(so => so.CodeChallengeMethods.Remove(CodeChallengeMethods.Plain));
                // Plain HTTP is allowed by OpenIddict here; RefuseInsecureTransport answers it only from loopback.
                o.UseAspNetCore()
                 .EnableAuthorizationEndpointPassthrough()
                 .EnableTokenEndpointPassthrough()
                 .DisableTransportSecurityRequirement();
                ProviderRules.AddTo(o);
            })
            .AddValidation(o =>
            {
                o.UseLocalServer();
                o.UseAspNetCore();
                ProviderRules.AddChecks(o);
            });

        // OpenIddict's information lines print PKCE verifiers and its debug lines the codes' reference ids: below
        // warnings it stays quiet even when the settings ask for more (added after the settings' rules, so it wins).
        builder.Services.PostConfigure<LoggerFilterOptions>(o =>
            o.Rules.Add(new LoggerFilterRule(null, "OpenIddict", LogLevel.Warning, null)));

        builder.Services.AddHostedService<SignInStartup>();
        return builder;
    }

    // Authentication and authorisation middleware go in before the board's endpoints are mapped. Plain HTTP from
    // other machines is turned away before them (Hosting/PlainHttpGuard).
    public static WebApplication UseSignIn(this WebApplication app)
    {
        app.UseAuthentication();
        app.UseAuthorization();
        ProviderEndpoints.Map(app);
        AccountPages.Map(app);
        RecoveryPages.Map(app);
        AccountDeletion.Map(app);
        return app;
    }

    /// <summary>The data folder (see <see cref="DataFolder"/>), shared with the board.</summary>
    internal static string DataDirOf(WebApplicationBuilder builder) =>
        OwnerOnlyFiles.CreateFolder(DataFolder.ForSignIn(builder.Configuration, builder.Environment.ContentRootPath, out _));

    /// <summary>The token keys' folder: SignIn:KeysPath, else signin-keys in the data folder.</summary>
    internal static string KeysDirOf(SignInSettings settings, string dataDir) =>
        Path.GetFullPath(settings.KeysPath is { Length: > 0 } k ? k : Path.Combine(dataDir, "signin-keys"));

    internal static string DataProtectionDirOf(string keysDir) => Path.Combine(keysDir, "data-protection");

    /// <summary>The accounts' SQLite file, or null when they live in PostgreSQL.</summary>
    internal static string? SqliteFileOf(SignInSettings settings, string dataDir) =>
        !settings.Database.Equals("sqlite", StringComparison.OrdinalIgnoreCase) ? null
        : settings.ConnectionString is { Length: > 0 } path ? Path.GetFullPath(path) : Path.Combine(dataDir, "signin.db");

    static void ConfigureDatabase(DbContextOptionsBuilder o, SignInSettings settings, string dataDir)
    {
        switch (settings.Database.ToLowerInvariant())
        {
            case "sqlite":
                var file = SqliteFileOf(settings, dataDir)!;
                o.UseSqlite(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = file }.ToString());
                break;
            case "postgres":
                if (string.IsNullOrEmpty(settings.ConnectionString))
                    throw new InvalidOperationException("SignIn:Database is postgres but SignIn:ConnectionString is not set");
                o.UseNpgsql(settings.ConnectionString);
                break;
            default:
                throw new InvalidOperationException($"SignIn:Database must be sqlite or postgres, not '{settings.Database}'");
        }
    }
}
