namespace Stumpvale.Server.SignIn;

// The OpenID Connect provider: accounts, sign-in pages and the profile endpoint.
public static class SignInSetup
{
    public static WebApplicationBuilder AddSignIn(this WebApplicationBuilder builder) => builder;

    // Authentication and authorisation middleware go in before the board's endpoints are mapped.
    public static WebApplication UseSignIn(this WebApplication app) => app;
}
