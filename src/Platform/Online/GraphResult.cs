namespace Stumpvale.Platform;

/// <summary>
/// The answer to a graph request: the response text as it came (JSON) and its top-level fields as texts, or an
/// error with neither.
/// </summary>
public sealed record GraphResult(string? RawResult, IReadOnlyDictionary<string, string>? ResultDictionary, string? Error)
{
    public static GraphResult Failed(string error) => new(null, null, error);
}
