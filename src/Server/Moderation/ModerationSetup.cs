namespace Stumpvale.Server.Moderation;

// The operators' page: settings, the schema it needs, and its endpoints.
public static class ModerationSetup
{
    public static WebApplicationBuilder AddModeration(this WebApplicationBuilder builder)
    {
        var settings = ModerationSettings.From(builder.Configuration);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<OperatorCheck>();
        // After the sign-in's own start-up, which creates the tables of a new database.
        builder.Services.AddHostedService<ModerationSchema>();
        return builder;
    }

    public static WebApplication MapModeration(this WebApplication app)
    {
        ModerationEndpoints.Map(app);
        return app;
    }
}
