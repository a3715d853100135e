namespace Stumpvale.Server.Hosting;

/// <summary>
/// Where the server reads appsettings.json from: the folder given as <c>--contentRoot</c> (or ASPNETCORE_CONTENTROOT),
/// else the folder of the server's own files, whatever folder it was started from. ASP.NET's default is the working
/// folder, so <c>dotnet src/Server/bin/Release/net10.0/Stumpvale.Server.dll</c> from elsewhere read no settings file.
/// </summary>
public static class SettingsFolder
{
    /// <summary>The content root to give the builder, or null when the caller chose one.</summary>
    public static string? ContentRoot(string[] args)
    {
        var given = new ConfigurationBuilder()
            .AddEnvironmentVariables("DOTNET_")
            .AddEnvironmentVariables("ASPNETCORE_")
            .AddCommandLine(args)
            .Build()["contentRoot"];
        return string.IsNullOrEmpty(given) ? OwnFolder : null;
    }

    /// <summary>The folder of the server's own files, where the build puts appsettings.json.</summary>
    public static string OwnFolder =>
        Path.GetDirectoryName(typeof(SettingsFolder).Assembly.Location) is { Length: > 0 } own ? own : AppContext.BaseDirectory;
}
