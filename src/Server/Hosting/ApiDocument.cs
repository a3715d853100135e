using System.Text.RegularExpressions;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Stumpvale.Server.Hosting;

/// <summary>
/// The OpenAPI document of every endpoint the server maps, at <see cref="Path"/>. The handlers of the board, the
/// matches, the sign-in and the pages are described from their signatures; the health checks and the metrics, which
/// are not handlers of that kind, and the document itself are added by <see cref="OtherEndpoints"/> with their route and methods, so a client
/// finds every route in one place. OpenIddict's own routes (discovery, keys) are answered by its middleware, not by
/// mapped endpoints; the discovery document lists them.
/// </summary>
public static partial class ApiDocument
{
    public const string Path = "/openapi/v1.json";

    public static WebApplicationBuilder AddApiDocument(this WebApplicationBuilder builder)
    {
        builder.Services.AddOpenApi(o => o.AddDocumentTransformer(OtherEndpoints));
        return builder;
    }

    public static WebApplication MapApiDocument(this WebApplication app)
    {
        // A description of public routes only: nothing in it is secret.
        app.MapOpenApi(Path).ReadableOverPlainHttp();
        return app;
    }

    static Task OtherEndpoints(OpenApiDocument document, OpenApiDocumentTransformerContext context, CancellationToken cancel)
    {
        document.Paths ??= [];
        foreach (var (path, method, name) in MappedRoutes(context.ApplicationServices))
        {
            if (!document.Paths.TryGetValue(path, out var item))
                document.Paths[path] = item = new OpenApiPathItem();
            if (item is not OpenApiPathItem pathItem) continue;
            pathItem.Operations ??= [];
            var key = new HttpMethod(method);
            if (!pathItem.Operations.ContainsKey(key))
                pathItem.Operations[key] = new OpenApiOperation { Summary = name };
        }
        return Task.CompletedTask;
    }

    /// <summary>Every route the server maps, as the document writes it ("/matches/{id}"), with each of its methods.</summary>
    public static IEnumerable<(string Path, string Method, string? Name)> MappedRoutes(IServiceProvider services)
    {
        foreach (var source in services.GetServices<EndpointDataSource>())
            foreach (var endpoint in source.Endpoints.OfType<RouteEndpoint>())
            {
                var path = DocumentPath(endpoint.RoutePattern.RawText ?? "");
                var methods = endpoint.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods;
                // A route without methods answers any; the health checks and the metrics are read with GET.
                foreach (var method in methods is { Count: > 0 } ? methods : ["GET"])
                    yield return (path, method, endpoint.DisplayName);
            }
    }

    // "/matches/{id:int}" is "/matches/{id}" in the document; every path starts with "/", and a group's own route
    // ("/matches" and "") has no "/" at its end.
    static string DocumentPath(string route) => "/" + Parameter().Replace(route.Trim('/'), "{$1}");

    [GeneratedRegex(@"\{\*{0,2}([^}:=?]+)[^}]*\}")]
    private static partial Regex Parameter();
}
