using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Studio.Access;
using Studio.Collector;
using Studio.Dashboard;
using Studio.Http;
using Studio.RemoteConfig;
using Studio.Storage;

namespace Studio;

/// <summary>Wires the services into a web application: the game's endpoints and the dashboard, over one store.</summary>
internal static class StudioApp
{
    public static WebApplication Build(WebApplicationBuilder builder, StudioSettings settings)
    {
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(new BearerTokens(settings.Tokens));
        builder.Services.AddSingleton<IStudioStore>(_ => StudioStores.Open(settings));
        builder.Services.AddSingleton<IAccessStore>(services => (IAccessStore)services.GetRequiredService<IStudioStore>());
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddHostedService<RollupCatchUp>();
        builder.Services.AddAntiforgery(form => form.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest);
        // Form tokens and session cookies are signed with keys kept in the store: they outlive a restart, and every
        // instance on one database reads what another made.
        builder.Services.AddDataProtection().SetApplicationName("voxelpop-studio");
        builder.Services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(services =>
            new ConfigureOptions<KeyManagementOptions>(keys => keys.XmlRepository = new StoreKeyRepository(services.GetRequiredService<IAccessStore>())));
        builder.Services.AddLogin();
        // The body readers enforce the cap with a clear reason; the server's own limit only stops what they never see.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes + 1);

        var app = builder.Build();
        app.UseAuthentication();
        app.UseAntiforgery();
        LoginEndpoints.Map(app);
        CollectorEndpoints.Map(app);
        RemoteConfigEndpoints.Map(app);
        GeoAndStatusEndpoints.Map(app);
        DashboardEndpoints.Map(app);
        return app;
    }

    /// <summary>Prepares the store; call before the server starts taking requests.</summary>
    public static Task InitializeAsync(WebApplication app, CancellationToken cancellation = default) =>
        app.Services.GetRequiredService<IStudioStore>().InitializeAsync(DefaultConfig.Text, cancellation);
}
