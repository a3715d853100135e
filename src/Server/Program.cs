using Stumpvale.Server.Board;
using Stumpvale.Server.Hosting;
using Stumpvale.Server.Limits;
using Stumpvale.Server.Moderation;
using Stumpvale.Server.Pages;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try { app = Build(args); }
        catch (ServerSettingsException ex)
        {
            // A setting to change, not a fault of the server: the reason alone.
            Console.Error.WriteLine("Stumpvale server: " + ex.Message);
            return 2;
        }
        await app.RunAsync();
        return 0;
    }

    // One place that composes the server, so tests start exactly what the command line starts.
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        StartupChecks.Run(builder.Configuration);
        var dataFolderNotes = builder.SecureDataFolder();
        builder.AddTransportSecurity();
        builder.AddRateLimits();
        builder.AddSignIn();
        builder.AddBoard();
        builder.AddModeration();
        configure?.Invoke(builder);

        var app = builder.Build();
        foreach (var note in dataFolderNotes) app.Logger.LogWarning("Data folder: {Note}", note);
        app.UseTransportSecurity();
        // 200 only while every registered check (the board store among them) answers.
        app.MapHealthChecks("/health").ReadableOverPlainHttp();
        app.UseSignIn();
        app.MapModeration();
        app.MapSiteAssets();
        app.MapBoard();
        return app;
    }
}
