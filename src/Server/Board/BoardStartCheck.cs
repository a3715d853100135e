using Stumpvale.Server.Hosting;

namespace Stumpvale.Server.Board;

/// <summary>
/// Opens the board store before the server listens and waits a bounded time for it to answer, so a store that
/// cannot be opened or reached stops the start with one line instead of a server that fails every request.
/// </summary>
public static class BoardStartCheck
{
    public static void Run(IServiceProvider services)
    {
        var options = services.GetRequiredService<Microsoft.Extensions.Options.IOptions<BoardOptions>>().Value;
        IBoardStore store;
        try { store = services.GetRequiredService<IBoardStore>(); }
        catch (Exception ex) when (ex is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or BoardStoreUnavailableException)
        {
            throw new ServerSettingsException($"the board store ({options.Store}) cannot be opened: {OneLine(ex.Message)}");
        }
        if (options.StartWithoutStore) return;

        var until = DateTime.UtcNow.AddSeconds(Math.Max(0, options.StartTimeoutSeconds));
        string reason;
        while (true)
        {
            using var attempt = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try
            {
                store.CheckAsync(attempt.Token).GetAwaiter().GetResult();
                return;
            }
            catch (Exception ex) when (ex is BoardStoreUnavailableException or OperationCanceledException or Microsoft.Data.Sqlite.SqliteException)
            {
                reason = ex is OperationCanceledException ? "no answer in 2 s" : OneLine(ex.Message);
            }
            if (DateTime.UtcNow >= until) break;
            Thread.Sleep(250);
        }
        string where = options.Store.ToLowerInvariant() switch
        {
            "redis" => " (Board:Redis)",
            "postgres" => " (Board:ConnectionString)",
            _ => "",
        };
        throw new ServerSettingsException(
            $"the board store {store.Kind}{where} cannot be reached after {options.StartTimeoutSeconds} s: {reason}; " +
            "start it first, or pass --Board:StartWithoutStore=true to serve 503 until it answers");
    }

    static string OneLine(string text) => string.Join(" ", text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
