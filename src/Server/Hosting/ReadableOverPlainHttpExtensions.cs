namespace Stumpvale.Server.Hosting;

public static class ReadableOverPlainHttpExtensions
{
    public static TBuilder ReadableOverPlainHttp<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(Hosting.ReadableOverPlainHttp.Instance);
}
