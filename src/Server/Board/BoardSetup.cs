using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Stumpvale.Server.Hosting;

namespace Stumpvale.Server.Board;

// The realtime database endpoints and their stores.
public static class BoardSetup
{
    /// <summary>The data folder (see <see cref="DataFolder"/>).</summary>
    public static string DataDir(IConfiguration config) => DataFolder.Of(config);

    public static WebApplicationBuilder AddBoard(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.Configure<BoardOptions>(builder.Configuration.GetSection("Board"));
        services.AddSingleton<BoardChanges>();
        services.AddSingleton<BoardMetrics>();
        services.AddSingleton<IBoardStore>(sp =>
        {
            var options = sp.GetRequiredService<IOptions<BoardOptions>>().Value;
            var changes = sp.GetRequiredService<BoardChanges>();
            IBoardStore store = options.Store.ToLowerInvariant() switch
            {
                "sqlite" => new SqliteBoardStore(DataDir(builder.Configuration), changes, sp.GetRequiredService<ILogger<SqliteBoardStore>>()),
                "redis" => RedisBoardStore.Connect(options, changes, sp.GetRequiredService<ILogger<RedisBoardStore>>()),
                "postgres" => PostgresBoardStore.Connect(options.ConnectionString!, changes, sp.GetRequiredService<ILogger<PostgresBoardStore>>()),
                _ => throw new ServerSettingsException($"Board:Store is \"{options.Store}\"; it must be {string.Join(", ", BoardOptions.Stores)}"),
            };
            return new MeasuredBoardStore(store, sp.GetRequiredService<BoardMetrics>());
        });
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<WriteTurns>();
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
        BoardStartCheck.Run(app.Services);
        var changes = app.Services.GetRequiredService<BoardChanges>();
        app.Lifetime.ApplicationStopping.Register(changes.CloseAll);

        var e = app.Services.GetRequiredService<BoardEndpoints>();
        var rank = app.MapGroup("/rank");
        rank.MapGet("", (Delegate)e.GetRank);
        rank.MapPost("", (Delegate)e.PostRank);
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
