using Stumpvale.Server.Limits;

namespace Stumpvale.Server.SignIn;

/// <summary>The accounts' own services: passwords, guessing limits, mailed links and the mail worker.</summary>
public static class AccountSetup
{
    public static WebApplicationBuilder AddAccounts(this WebApplicationBuilder builder)
    {
        var settings = builder.Configuration.GetSection(AccountSettings.Section).Get<AccountSettings>() ?? new AccountSettings();
        settings.Validate();
        var mail = builder.Configuration.GetSection(MailSettings.Section).Get<MailSettings>() ?? new MailSettings();
        if (mail.Configured) mail.Security();
        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(mail);
        services.AddSingleton<AccountPasswords>();
        services.AddSingleton(sp => new SignInLimits(sp.GetRequiredKeyedService<IRateLimitService>(RateLimitSetup.SignIn), settings));
        services.AddSingleton<LinkTokens>();
        services.AddSingleton<LinkAddress>();
        services.AddSingleton<SmtpMailer>();
        services.AddSingleton<AccountMailQueue>();
        services.AddHostedService<AccountMailWorker>();
        return builder;
    }
}
