using PellarSdk.Morvane.Parameters;

namespace Services.RemoteConfig;

/// <summary>The game's one entry to remote values: the remote value where there is one, else the built-in default.</summary>
public interface IRemoteConfigService
{
    /// <summary>Fetches and activates the remote configuration; never fails.</summary>
    Task Bootstrap();

    /// <summary>Fails with "You have to bootstrap RemoteConfig first" until <see cref="Bootstrap"/> has finished.</summary>
    ParameterVariant GetValue(string key);
}
