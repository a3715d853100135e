using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.Extensions.Options;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Hosting;

/// <summary>
/// Plain HTTP from another machine: passwords, codes and tokens never travel over it. A request that carries a
/// credential (an Authorization header, the account cookie) or writes anything is refused: the secret has crossed
/// already, and a redirect would only hide the client's mistake. A GET without credentials is sent to the HTTPS
/// address when one is known (the issuer), except of the public endpoints marked <see cref="ReadableOverPlainHttp"/>.
/// HTTPS, and plain HTTP from this machine, pass. Whether a request is HTTPS and where it comes from is what the
/// trusted proxies said, when there are any (see <see cref="TransportSecurity"/>).
/// </summary>
public sealed class PlainHttpGuard
{
    public const string Refusal = "HTTPS is required: this server takes passwords and tokens only over HTTPS.";

    readonly string _accountCookie;
    readonly Uri? _httpsBase;
    readonly ILogger<PlainHttpGuard> _log;

    public PlainHttpGuard(SignInSettings signIn, IOptionsMonitor<CookieAuthenticationOptions> cookies, ILogger<PlainHttpGuard> log)
    {
        _accountCookie = cookies.Get(SignInSetup.AccountScheme).Cookie.Name ?? "";
        _httpsBase = signIn.Issuer is { Length: > 0 } issuer && Uri.TryCreate(issuer, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps ? u : null;
        _log = log;
    }

    public enum Verdict { Pass, Refuse, Redirect }

    public (Verdict Verdict, string Why) Judge(HttpContext ctx)
    {
        var request = ctx.Request;
        if (request.IsHttps || TransportSecurity.IsFromThisMachine(ctx)) return (Verdict.Pass, "");
        if (CarriesCredentials(request)) return (Verdict.Refuse, "it carries a token or the account cookie");
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method)) return (Verdict.Refuse, "it sends a form or a write");
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<ReadableOverPlainHttp>() != null) return (Verdict.Pass, "");
        return _httpsBase != null ? (Verdict.Redirect, "") : (Verdict.Refuse, "no HTTPS address is known to send it to");
    }

    bool CarriesCredentials(HttpRequest request)
    {
        if (request.Headers.ContainsKey("Authorization")) return true;
        // The cookie handler splits a long ticket into NAME, NAMEC1, NAMEC2...
        foreach (var name in request.Cookies.Keys)
            if (_accountCookie.Length > 0 && name.StartsWith(_accountCookie, StringComparison.Ordinal)) return true;
        return false;
    }

    public async Task InvokeAsync(HttpContext ctx, Func<Task> next)
    {
        var (verdict, why) = Judge(ctx);
        switch (verdict)
        {
            case Verdict.Pass:
                await next();
                return;
            case Verdict.Redirect:
                // Same path and query on the public HTTPS address; the request's own Host is not trusted for it.
                ctx.Response.StatusCode = StatusCodes.Status307TemporaryRedirect;
                ctx.Response.Headers.Location = _httpsBase!.GetLeftPart(UriPartial.Authority)
                    + (ctx.Request.PathBase + ctx.Request.Path).ToUriComponent() + ctx.Request.QueryString.ToUriComponent();
                ctx.Response.Headers.CacheControl = "no-store";
                return;
            default:
                _log.LogWarning("Plain HTTP refused from {Remote}: {Method} {Path}, because {Why}",
                    ctx.Connection.RemoteIpAddress, ctx.Request.Method, ctx.Request.Path.Value, why);
                ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
                ctx.Response.Headers.CacheControl = "no-store";
                await ctx.Response.WriteAsync(Refusal);
                return;
        }
    }
}
