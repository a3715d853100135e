using Microsoft.Extensions.Options;
using Stumpvale.Server.Board;
using Stumpvale.Server.Hosting;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Matches;

/// <summary>Verified matches: the submitted records and verified bests in the board's store, the verification queue, the endpoints.</summary>
public static class MatchSetup
{
    public static WebApplicationBuilder AddMatches(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        var config = builder.Configuration;
        services.Configure<MatchOptions>(config.GetSection(MatchOptions.Section));
        // Beside the token keys: instances that share those share this one.
        var signIn = config.GetSection(SignInSettings.Section).Get<SignInSettings>() ?? new SignInSettings();
        string keysDir = SignInSetup.KeysDirOf(signIn, DataFolder.ForSignIn(config, builder.Environment.ContentRootPath, out _));
        services.AddSingleton(sp =>
        {
            var options = sp.GetRequiredService<IOptions<MatchOptions>>().Value;
            return MatchKey.LoadOrCreate(options.KeyPath is { Length: > 0 } k ? k : Path.Combine(keysDir, MatchKey.FileName));
        });
        services.AddSingleton<SeedToken>();
        services.AddSingleton<DailyTicket>();
        services.AddSingleton<IMatchStore>(sp =>
        {
            var board = sp.GetRequiredService<IOptions<BoardOptions>>().Value;
            return board.Store.ToLowerInvariant() switch
            {
                // The board's own file: it has been opened (and checked, a damaged one moved aside) by the board's store.
                "sqlite" => new SqliteMatchStore(((SqliteBoardStore)((MeasuredBoardStore)sp.GetRequiredService<IBoardStore>()).Inner).Path),
                "redis" => RedisMatchStore.Connect(board.Redis),
                "postgres" => PostgresMatchStore.Connect(board.ConnectionString!),
                _ => throw new ServerSettingsException($"Board:Store is \"{board.Store}\"; it must be {string.Join(", ", BoardOptions.Stores)}"),
            };
        });
        services.AddSingleton<VerificationQueue>();
        services.AddSingleton<VerifiedBests>();
        services.AddSingleton<MatchEndpoints>();
        services.AddSingleton<IAccountErasure, MatchErasure>();
        return builder;
    }

    public static WebApplication MapMatches(this WebApplication app)
    {
        // Made now, so a key that cannot be read stops the start with its reason.
        app.Services.GetRequiredService<MatchKey>();
        app.Services.GetRequiredService<VerificationQueue>();
        var e = app.Services.GetRequiredService<MatchEndpoints>();
        var matches = app.MapGroup("/matches");
        matches.MapPost("", (Delegate)e.Submit);
        matches.MapPost("/seed", (Delegate)e.HandOutSeed);
        matches.MapPost("/ticket", (Delegate)e.HandOutTicket);
        matches.MapGet("/marks/{file}", (Delegate)e.Marks).ReadableOverPlainHttp();
        matches.MapGet("/{id}", (Delegate)e.Record).ReadableOverPlainHttp();
        return app;
    }
}
