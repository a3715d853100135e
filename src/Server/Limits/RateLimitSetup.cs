using Microsoft.Extensions.DependencyInjection.Extensions;
using Stumpvale.Server.Board;

namespace Stumpvale.Server.Limits;

/// <summary>
/// Chooses where the limits count. With the board on Redis (Board:Store=redis) every limit is kept there, shared by
/// all instances. Otherwise the board's write limits are in process (a SQLite board is one instance) and the
/// sign-in's in the sign-in database (shared when that is PostgreSQL).
/// </summary>
public static class RateLimitSetup
{
    public const string Board = "board";
    public const string SignIn = "signin";

    public static WebApplicationBuilder AddRateLimits(this WebApplicationBuilder builder)
    {
        var board = builder.Configuration.GetSection("Board").Get<BoardOptions>() ?? new BoardOptions();
        bool redis = string.Equals(board.Store, "redis", StringComparison.OrdinalIgnoreCase);
        var services = builder.Services;
        services.TryAddSingleton(TimeProvider.System);
        if (redis)
            services.AddSingleton(sp => RedisRateLimitService.Connect(board.Redis, sp.GetRequiredService<ILogger<RedisRateLimitService>>()));
        services.AddSingleton<MemoryRateLimitService>();
        services.AddSingleton<DatabaseRateLimitService>();
        services.AddKeyedSingleton<IRateLimitService>(Board, (sp, _) => redis
            ? sp.GetRequiredService<RedisRateLimitService>() : sp.GetRequiredService<MemoryRateLimitService>());
        services.AddKeyedSingleton<IRateLimitService>(SignIn, (sp, _) => redis
            ? sp.GetRequiredService<RedisRateLimitService>() : sp.GetRequiredService<DatabaseRateLimitService>());
        return builder;
    }
}
