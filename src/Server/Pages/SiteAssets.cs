using System.Reflection;
using Stumpvale.Server.Hosting;

namespace Stumpvale.Server.Pages;

/// <summary>
/// The files every page of the server shares, under /site/: the stylesheet, the game's fonts (with their licences)
/// and its mark. They come from the server's own assembly, so the pages' policy can allow styles, fonts and images
/// from 'self' alone. Public, like the board: readable over plain HTTP.
/// </summary>
public static class SiteAssets
{
    public const string Stylesheet = "/site/site.css";
    public const string Mark = "/site/mark-192.png";
    public const string Icon = "/site/mark-32.png";
    public const string FontLicences = "/site/fonts/licences.txt";

    /// <summary>Path, media type, and the embedded resource it is read from.</summary>
    static readonly (string Path, string Type, string Resource)[] Files =
    [
        (Mark, "image/png", "mark-192.png"),
        (Icon, "image/png", "mark-32.png"),
        ("/site/fonts/lato-black.ttf", "font/ttf", "Lato-Black.ttf"),
        ("/site/fonts/dejavu-sans.ttf", "font/ttf", "DejaVuSans.ttf"),
        ("/site/fonts/dejavu-sans-bold.ttf", "font/ttf", "DejaVuSans-Bold.ttf"),
    ];

    /// <summary>A day: the files change only with a new server, and a stale copy for that long is harmless.</summary>
    const string Caching = "public, max-age=86400";

    public static WebApplication MapSiteAssets(this WebApplication app)
    {
        var css = System.Text.Encoding.UTF8.GetBytes(SiteStyle.Css);
        app.MapGet(Stylesheet, (HttpContext ctx) => Serve(ctx, css, "text/css; charset=utf-8")).ReadableOverPlainHttp();
        foreach (var (path, type, resource) in Files)
        {
            var bytes = Read(resource);
            app.MapGet(path, (HttpContext ctx) => Serve(ctx, bytes, type)).ReadableOverPlainHttp();
        }
        var licences = System.Text.Encoding.UTF8.GetBytes(Text("Lato-OFL.txt") + "\n\n" + Text("DejaVu-LICENSE.txt"));
        app.MapGet(FontLicences, (HttpContext ctx) => Serve(ctx, licences, "text/plain; charset=utf-8")).ReadableOverPlainHttp();
        return app;
    }

    static IResult Serve(HttpContext ctx, byte[] bytes, string type)
    {
        var h = ctx.Response.Headers;
        h.CacheControl = Caching;
        h.XContentTypeOptions = "nosniff";
        return Results.Bytes(bytes, type);
    }

    static string Text(string resource) => System.Text.Encoding.UTF8.GetString(Read(resource));

    static byte[] Read(string resource)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Site." + resource)
            ?? throw new InvalidOperationException($"the server was built without its file {resource}");
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
