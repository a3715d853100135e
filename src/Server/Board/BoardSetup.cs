using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Stumpvale.Server.Hosting;

namespace Stumpvale.Server.Board;

// The realtime database endpoints and their stores.
public static class BoardSetup
{
    /// <summary>The data folder: <c>--data-dir</c>, else "data" beside the working folder.</summary>
    public static string DataDir(IConfiguration config) => Path.GetFullPath(config["data-dir"] ?? "data");

    public static WebApplicationBuilder AddBoard(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.Configure<BoardOptions>(builder.Configuration.GetSection("Board"));
        services.AddSingleton<BoardChanges>();
        services.AddSingleton<IBoardStore>(sp =>
        {
            var options = sp.GetRequiredService<IOptions<BoardOptions>>().Value;
            var changes = sp.GetRequiredService<BoardChanges>();
            return options.Store.ToLowerInvariant() switch
            {
                "sqlite" => new SqliteBoardStore(DataDir(builder.Configuration), changes, sp.GetRequiredService<ILogger<SqliteBoardStore>>()),
                "redis" => RedisBoardStore.Connect(options.Redis, changes, sp.GetRequiredService<ILogger<RedisBoardStore>>()),
                _ => throw new InvalidOperationException($"Board:Store is \"{options.Store}\"; it must be sqlite or redis"),
            };
        });
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<BoardEndpoints>();
        services.AddSingleton<BoardCleanup>();
        services.AddHostedService(sp => sp.GetRequiredService<BoardCleanup>());
        services.AddHealthChecks().AddCheck<BoardHealthCheck>("board");
        // The sign-in half chooses the scheme; the board only reads the player from what it authenticated.
        services.AddAuthentication();
        services.AddAuthorization();
        return builder;
    }

    public static WebApplication MapBoard(this WebApplication app)
    {
        // Open the store now, so a bad setting stops the start with its reason instead of failing the first request.
        _ = app.Services.GetRequiredService<IBoardStore>();
        var changes = app.Services.GetRequiredService<BoardChanges>();
        app.Lifetime.ApplicationStopping.Register(changes.CloseAll);

        var e = app.Services.GetRequiredService<BoardEndpoints>();
        app.MapGet("/rank", (Delegate)e.GetRank);
        app.MapPost("/rank", (Delegate)e.PostRank);
        app.MapGet("/board", (Delegate)BoardPageEndpoint.Show).ReadableOverPlainHttp();
        app.MapGet(BoardPage.Script.Path, (HttpContext ctx) => { SecurityHeaders(ctx); return Results.Content(BoardPage.Script.Text, "text/javascript; charset=utf-8"); }).ReadableOverPlainHttp();
        // The board is public (no e-mail addresses in a view without a token): readable over plain HTTP.
        app.MapGet("/{file}", (Delegate)e.Get).ReadableOverPlainHttp();
        app.MapPut("/{file}", (Delegate)e.Put);
        return app;
    }

    internal static void SecurityHeaders(HttpContext ctx)
    {
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; font-src 'self'; img-src 'self'; connect-src 'self'; base-uri 'none'; frame-ancestors 'none'";
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
    }
}
