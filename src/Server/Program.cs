using Stumpvale.Server.Board;
using Stumpvale.Server.Moderation;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var app = Build(args);
        await app.RunAsync();
        return 0;
    }

    // One place that composes the server, so tests start exactly what the command line starts.
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.AddSignIn();
        builder.AddBoard();
        builder.AddModeration();
        configure?.Invoke(builder);

        var app = builder.Build();
        // 200 only while every registered check (the board store among them) answers.
        app.MapHealthChecks("/health");
        app.UseSignIn();
        app.MapModeration();
        app.MapBoard();
        return app;
    }
}
