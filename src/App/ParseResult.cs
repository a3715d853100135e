namespace Stumpvale.App;

/// <summary>The outcome of parsing: options, or a one-line error.</summary>
public readonly record struct ParseResult(AppOptions? Options, string? Error)
{
    public bool Ok => Error == null;
}
