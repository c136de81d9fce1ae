using System.Text.Json;
using System.Text.Json.Nodes;
using Configs.RemoteConfig;
using Platform;
using PellarSdk.Core;
using PellarSdk.Morvane;
using PellarSdk.Morvane.Parameters;

namespace Services.RemoteConfig;

/// <summary>
/// Runs the SDK's remote configuration once per bootstrap (the document is downloaded at most once an hour) and
/// answers every value from the activated table, falling back to the built-in defaults for keys it lacks, or for
/// every key when fetching or activation failed.
/// </summary>
public sealed class RemoteConfigService : IRemoteConfigService
{
    private const int CacheDurationSeconds = 3600;

    private readonly RemoteConfigDefaults _defaults;
    private MorvaneConfig? _morvaneConfig;
    private bool _isReady;

    public RemoteConfigService(RemoteConfigDefaults defaults) => _defaults = defaults;

    public async Task Bootstrap()
    {
        try
        {
            Morvane.Initialize();
            if (Pellar.IsInitialized && !Morvane.HasService)
            {
                // Offline is a mode, not a fault: one line says what the values come from.
                var cached = Morvane.HasCachedConfig;
                Log.Info("RemoteConfigService: no remote-config service to ask; using " + (cached ? "the cached configuration" : "the built-in defaults"));
                if (!cached)
                {
                    _isReady = true;
                    return;
                }
            }
            await Morvane.FetchConfig(CacheDurationSeconds);
            _morvaneConfig = await Morvane.Activate();
            Log.Info($"RemoteConfigService: activated {_morvaneConfig.Count} remote parameters");
        }
        catch (Exception e)
        {
            Log.Error(Log.Describe(e));
        }
        _isReady = true;
    }

    public ParameterVariant GetValue(string key)
    {
        if (!_isReady) throw new InvalidOperationException("You have to bootstrap RemoteConfig first");
        if (_morvaneConfig != null && _morvaneConfig.HasValue(key)) return _morvaneConfig.GetValue(key);
        try
        {
            return _defaults.GetDefaults().TryGetPropertyValue(key, out var value)
                ? new ParameterVariant(TextForm(value))
                : new ParameterVariant(null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return new ParameterVariant(0);
        }
    }

    /// <summary>A number as its digits, a text without quotes, an array or object as its JSON text.</summary>
    private static string? TextForm(JsonNode? value) => value switch
    {
        null => null,
        JsonValue text when text.GetValueKind() == JsonValueKind.String => text.GetValue<string>(),
        _ => value.ToJsonString(),
    };
}
