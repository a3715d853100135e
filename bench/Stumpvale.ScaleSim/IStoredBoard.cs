namespace Stumpvale.ScaleSim;

/// <summary>What the simulation reads straight from the board's store, past the servers: the board's version and
/// value, the ranking's totals, and the store's own processes' usage.</summary>
interface IStoredBoard : IAsyncDisposable
{
    string Name { get; }
    Task<long> VersionAsync();
    Task<string?> ValueAsync();
    /// <summary>The ranked total of each of these players that has one.</summary>
    Task<Dictionary<string, long>> TotalsAsync(IReadOnlyCollection<string> players);
    Task<long> RankedAsync();
    ProcSample Usage();
}
