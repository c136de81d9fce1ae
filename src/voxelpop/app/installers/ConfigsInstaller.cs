/*
 * Receives configuration objects that already exist and hands them to the container as they are,
 * so the container does not construct them.
 */
using Configs.Ads;
using Configs.Analytics;
using Configs.Auidio;
using Configs.RemoteConfig;
using Platform.Di;

namespace App.Installers;

/// <summary>Registers the four configuration assets as instances of their own classes.</summary>
public sealed class ConfigsInstaller(
    DiContainer container,
    AdsConfig adsConfig,
    AnalyticsConfig analyticsConfig,
    RemoteConfigDefaults remoteConfigDefaults,
    AudioConfig audioConfig) : Installer(container)
{
    private readonly AdsConfig _adsConfig = adsConfig;
    private readonly AnalyticsConfig _analyticsConfig = analyticsConfig;
    private readonly RemoteConfigDefaults _remoteConfigDefaults = remoteConfigDefaults;
    private readonly AudioConfig _audioConfig = audioConfig;

    /// <summary>
    /// Nothing is loaded or checked here, so each asset must arrive ready for use.
    /// </summary>
    public override void InstallBindings() =>
        Container.Instances(_adsConfig, _analyticsConfig, _remoteConfigDefaults, _audioConfig);
}
