namespace Stumpvale.Server.Board;

// The realtime database endpoints and their stores.
public static class BoardSetup
{
    public static WebApplicationBuilder AddBoard(this WebApplicationBuilder builder) => builder;

    public static WebApplication MapBoard(this WebApplication app) => app;
}
