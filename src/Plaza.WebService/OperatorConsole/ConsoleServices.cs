/*
 * Registers the console's services from the configuration: first the settings and classes that are
 * added in either case, then, if the console is enabled, the key storage, cookie sign-in and
 * anti-forgery that its pages need.
 */
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Plaza.WebService.Storage;

namespace Plaza.WebService.OperatorConsole;

public static class ConsoleServices
{
    /// <summary>The console's parts; sign-in, cookies and anti-forgery only when the console is on.</summary>
    public static IServiceCollection AddConsole(this IServiceCollection services, IConfiguration config)
    {
        var settings = ConsoleSettings.From(config);
        services.AddSingleton(settings);
        services.AddSingleton<OperatorStore>();
        services.AddSingleton<ConsoleActions>();
        services.AddSingleton<ConsoleQueries>();
        services.AddSingleton<SignInGuard>();
        // These singletons stay registered when the console is off, so code that asks for them
        // still resolves.
        if (!settings.Enabled) return services;

        services.AddDataProtection().SetApplicationName("Plaza.Console");
        // The factory delays the repository until the provider can supply the Database; key
        // management then loads and stores its keys through console_keys.
        services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(provider =>
            new ConfigureOptions<KeyManagementOptions>(o => o.XmlRepository = new DatabaseKeyRepository(provider.GetRequiredService<Database>())));
        services.AddAuthentication(ConsoleEndpoints.Scheme)
            .AddCookie(ConsoleEndpoints.Scheme, options => ConsoleEndpoints.AddCookie(options, settings));
        services.AddAntiforgery(options =>
        {
            options.Cookie.Name = "plaza_console_token";
            options.Cookie.Path = ConsoleEndpoints.Root;
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            // Must equal the name of the hidden input that Html.Token writes, or posted forms fail
            // validation.
            options.FormFieldName = ConsoleEndpoints.TokenField;
        });
        return services;
    }
}
