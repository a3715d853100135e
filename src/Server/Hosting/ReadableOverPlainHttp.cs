namespace Stumpvale.Server.Hosting;

/// <summary>
/// Marks an endpoint whose answer is public (the board, its page, the health check): a GET of it without
/// credentials is served over plain HTTP from anywhere. Every other endpoint wants HTTPS off loopback.
/// </summary>
public sealed class ReadableOverPlainHttp
{
    public static readonly ReadableOverPlainHttp Instance = new();

    ReadableOverPlainHttp() { }
}
