namespace Stumpvale.Server.Analytics;

/// <summary>The analytics counts, their page beside the moderation page, and the operators' topic messages.</summary>
public static class AnalyticsSetup
{
    public static WebApplicationBuilder AddAnalytics(this WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton<Operators>();
        builder.Services.AddSingleton<AnalyticsEndpoints>();
        builder.Services.AddSingleton<TopicEndpoints>();
        return builder;
    }

    public static WebApplication MapAnalytics(this WebApplication app)
    {
        AnalyticsEndpoints.Map(app);
        UsageCountsPage.Map(app);
        TopicEndpoints.Map(app);
        return app;
    }
}
