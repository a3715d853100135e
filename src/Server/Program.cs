using Stumpvale.Server.Analytics;
using Stumpvale.Server.Board;
using Stumpvale.Server.Hosting;
using Stumpvale.Server.Limits;
using Stumpvale.Server.Matches;
using Stumpvale.Server.Moderation;
using Stumpvale.Server.Pages;
using Stumpvale.Server.Profiles;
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
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The data folder (or a keys folder) cannot be made or written where the settings put it.
            Console.Error.WriteLine("Stumpvale server: the data folder cannot be used: " + ex.Message);
            return 2;
        }
        await using (app)
        {
            try { await app.StartAsync(); }
            catch (IOException ex)
            {
                // Kestrel could not bind: a port in use or not ours to take. The address and reason are in the message.
                Console.Error.WriteLine("Stumpvale server: " + ex.Message + (ex.InnerException is { } inner && !ex.Message.Contains(inner.Message) ? " (" + inner.Message + ")" : ""));
                return 2;
            }
            var drain = app.Services.GetRequiredService<ShutdownDrain>();
            app.Lifetime.ApplicationStopping.Register(drain.StartWatchdog);
            await app.WaitForShutdownAsync();
        }
        return 0;
    }

    // One place that composes the server, so tests start exactly what the command line starts.
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = SettingsFolder.ContentRoot(args) });
        StartupChecks.Run(builder.Configuration);
        builder.AddOperations();
        var dataFolderNotes = builder.SecureDataFolder();
        builder.AddTransportSecurity();
        builder.AddRateLimits();
        builder.AddSignIn();
        builder.AddBoard();
        builder.AddProfiles();
        builder.AddAnalytics();
        builder.AddMatches();
        builder.AddModeration();
        builder.AddApiDocument();
        configure?.Invoke(builder);

        var app = builder.Build();
        foreach (var note in dataFolderNotes) app.Logger.LogWarning("Data folder: {Note}", note);
        app.UseOperations();
        app.UseTransportSecurity();
        app.UseSignIn();
        app.MapProfiles();
        app.MapAnalytics();
        app.MapModeration();
        app.MapSiteAssets();
        app.MapMatches();
        app.MapBoard();
        app.MapOperations();
        app.MapApiDocument();
        return app;
    }
}
