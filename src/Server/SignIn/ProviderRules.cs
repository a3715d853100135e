using OpenIddict.Validation;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// What the provider adds to OpenIddict's defaults: the UserInfo, revocation and end-session endpoints, only the
/// prompt values it honours, stricter PKCE, error pages, renewal tokens that work once, and revocation that takes
/// effect at once on every instance.
/// </summary>
public static class ProviderRules
{
    public const string UserInfoPath = "connect/userinfo";
    public const string RevocationPath = "connect/revoke";
    public const string EndSessionPath = "connect/endsession";

    public static void AddTo(OpenIddictServerBuilder o)
    {
        o.SetUserInfoEndpointUris(UserInfoPath)
         .SetRevocationEndpointUris(RevocationPath)
         .SetEndSessionEndpointUris(EndSessionPath);
        o.UseAspNetCore()
         .EnableUserInfoEndpointPassthrough()
         .EnableEndSessionEndpointPassthrough();

        // none, login and consent are honoured; there is no account chooser, so select_account is refused.
        o.Configure(so => so.PromptValues.Remove(PromptValues.SelectAccount));

        // A renewal token works once: no grace for a second use (OpenIddict allows 30 s by default).
        o.SetRefreshTokenReuseLeeway(null);

        o.AddEventHandler(PkceChallengeCheck.Descriptor);
        o.AddEventHandler(PkceVerifierCheck.Descriptor);
        o.AddEventHandler(ProviderErrorPage.ForAuthorization);
        o.AddEventHandler(ProviderErrorPage.ForEndSession);
        o.AddEventHandler(RefreshTokenReuse.WhenUsedBefore);
        o.AddEventHandler(RefreshTokenReuse.WhenUsedAtOnce);
        o.AddEventHandler(RevokeWholeSignIn.Descriptor);
    }

    /// <summary>
    /// Every bearer token is looked up in the shared database on each use (its entry and its authorization), so a
    /// revocation made through any instance is refused by every instance from the next request on. Set after
    /// UseLocalServer, which would otherwise turn the entry check off for self-contained access tokens.
    /// </summary>
    public static void AddChecks(OpenIddictValidationBuilder o)
    {
        o.EnableTokenEntryValidation();
        o.EnableAuthorizationEntryValidation();
    }
}
