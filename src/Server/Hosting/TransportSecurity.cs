using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Hosting;

/// <summary>
/// How requests reach the server safely: the trusted proxies' forwarded headers, HSTS on HTTPS answers, cookies
/// marked Secure, and <see cref="PlainHttpGuard"/> for plain HTTP from other machines.
/// </summary>
public static class TransportSecurity
{
    public static WebApplicationBuilder AddTransportSecurity(this WebApplicationBuilder builder)
    {
        var network = NetworkSettings.From(builder.Configuration);
        builder.Services.AddSingleton(network);
        builder.Services.Configure<ForwardedHeadersOptions>(o =>
        {
            // The Host header is not taken from a proxy: the public address is the issuer setting.
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // ASP.NET trusts loopback by default; here only the proxies named are trusted.
            o.KnownIPNetworks.Clear();
            o.KnownProxies.Clear();
            foreach (var n in network.TrustedProxies) o.KnownIPNetworks.Add(n);
            // Walk back through every trusted hop, and stop at the first address that is not one.
            o.ForwardLimit = null;
        });
        builder.Services.AddHsts(o =>
        {
            o.MaxAge = TimeSpan.FromDays(network.HstsMaxAgeDays);
            o.IncludeSubDomains = false;
        });
        builder.Services.AddCookiePolicy(o =>
        {
            o.Secure = CookieSecurePolicy.None;
            // Never clears a Secure flag a component set; adds it over HTTPS and for any client off this machine.
            o.OnAppendCookie = c => { if (c.Context.Request.IsHttps || !IsFromThisMachine(c.Context)) c.CookieOptions.Secure = true; };
            o.OnDeleteCookie = c => { if (c.Context.Request.IsHttps || !IsFromThisMachine(c.Context)) c.CookieOptions.Secure = true; };
        });
        builder.Services.AddSingleton<PlainHttpGuard>();
        builder.Services.AddSingleton<RequestBodyFaults>();
        return builder;
    }

    /// <summary>Goes in first, before the sign-in's and the board's middleware.</summary>
    public static WebApplication UseTransportSecurity(this WebApplication app)
    {
        var network = app.Services.GetRequiredService<NetworkSettings>();
        // With no proxy named the middleware is left out: with empty lists it would believe every sender.
        if (network.TrustedProxies.Count > 0)
        {
            app.Use((ctx, next) =>
            {
                ctx.Items[PeerKey] = ctx.Connection.RemoteIpAddress;
                return next();
            });
            app.UseForwardedHeaders();
        }
        app.UseHsts();
        app.UseCookiePolicy();
        var faults = app.Services.GetRequiredService<RequestBodyFaults>();
        app.Use(faults.InvokeAsync);
        if (app.Services.GetRequiredService<SignInSettings>().RequireHttpsOffLoopback)
        {
            var guard = app.Services.GetRequiredService<PlainHttpGuard>();
            app.Use(guard.InvokeAsync);
        }
        else app.Logger.LogWarning("SignIn:RequireHttpsOffLoopback is off: passwords and tokens are taken over plain HTTP from anywhere");
        return app;
    }

    static readonly object PeerKey = new();

    /// <summary>
    /// Whether the client is on this machine: its address (as the trusted proxies name it) is loopback, and so is
    /// the proxy's when there is one (a proxy elsewhere that names a loopback client means its own machine).
    /// </summary>
    public static bool IsFromThisMachine(HttpContext ctx)
    {
        if (ctx.Items.TryGetValue(PeerKey, out var peer) && !IsLoopback(peer as IPAddress)) return false;
        return IsLoopback(ctx.Connection.RemoteIpAddress);
    }

    static bool IsLoopback(IPAddress? address)
    {
        if (address == null) return false;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return IPAddress.IsLoopback(address);
    }
}
