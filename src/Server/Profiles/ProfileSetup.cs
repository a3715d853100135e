using Microsoft.Extensions.Options;
using Stumpvale.Server.Board;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Profiles;

/// <summary>The cloud profiles, kept in the board's store (SQLite, Redis or PostgreSQL by Board:Store), and their erasure with the account.</summary>
public static class ProfileSetup
{
    public static WebApplicationBuilder AddProfiles(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.AddSingleton<IProfileStore>(sp =>
        {
            var options = sp.GetRequiredService<IOptions<BoardOptions>>().Value;
            // The board's store opens its file first: a damaged board.db is moved aside there before this opens it.
            _ = sp.GetRequiredService<IBoardStore>();
            return options.Store.ToLowerInvariant() switch
            {
                "redis" => RedisProfileStore.Connect(options),
                "postgres" => PostgresProfileStore.Connect(options.ConnectionString!),
                _ => new SqliteProfileStore(BoardSetup.DataDir(builder.Configuration)),
            };
        });
        services.AddSingleton<ProfileEndpoints>();
        services.AddSingleton<IAccountErasure, ProfileErasure>();
        return builder;
    }

    public static WebApplication MapProfiles(this WebApplication app)
    {
        ProfileEndpoints.Map(app);
        return app;
    }
}
