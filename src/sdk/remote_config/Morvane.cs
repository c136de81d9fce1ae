using System.Text.Json.Nodes;
using Platform;
using PellarSdk.Core;
using PellarSdk.Morvane.Conditions;
using PellarSdk.Morvane.Parameters;
using PellarSdk.Morvane.Resolvers.Conditions;
using PellarSdk.Morvane.Resolvers.Experiments;
using PellarSdk.Morvane.Utils;

namespace PellarSdk.Morvane;

/// <summary>
/// The studio SDK's remote configuration: fetches the configuration document at most once per cache duration,
/// keeps the last good copy, and activates it into parameter values chosen for this device by conditions and
/// A/B experiments. New enrolments are reported to the service and remembered only once it has accepted them.
/// </summary>
public static class Morvane
{
    private static MorvaneApi? _api;
    private static bool _initialized;

    /// <summary>
    /// Loads the module's store and makes the service's client. Without an address, or with one that may not carry
    /// the token (logged), the module runs on its cache: it still activates what it has.
    /// </summary>
    public static void Initialize()
    {
        if (!Pellar.IsInitialized)
        {
            Log.Error("Morvane require PellarSdk initialization");
            return;
        }
        MorvaneStorage.Initialize();
        _initialized = true;
        if (Pellar.Settings.RemoteConfigUrl.Length == 0) return;
        try { _api = new MorvaneApi(Pellar.Token); }
        catch (ArgumentException refused) { Log.Error(refused.Message); }
    }

    /// <summary>True once initialised with a service to ask; false offline, where only the cache answers.</summary>
    public static bool HasService => _api != null;

    public static bool HasCachedConfig => MorvaneStorage.HasFetchCache;

    /// <summary>
    /// The configuration document: from the cache while it is at most <paramref name="cacheDuration"/> whole
    /// seconds old, otherwise downloaded; a failed download falls back to the cache however old.
    /// </summary>
    public static async Task<JsonObject> FetchConfig(int cacheDuration)
    {
        var now = Clock.Provider.GetUtcNow();
        // A fresh cache that cannot activate (an earlier build stored whatever it fetched) is fetched over at once.
        if (cacheDuration >= ElapsedSeconds(MorvaneStorage.GetFetchTime(), now) && CacheActivates()) return MorvaneStorage.GetFetchCache();
        // No service to ask: the cache however old, without an error (one is logged when an address was refused).
        if (_initialized && _api == null) return MorvaneStorage.GetFetchCache();

        JsonObject document;
        try
        {
            var api = _api ?? throw new InvalidOperationException("Morvane is not initialized, so the config cannot be fetched.");
            document = await api.FetchConfig();
            // Only a document that activates replaces the cache: a bad one would leave the game on defaults until the next fetch.
            Validate(document);
        }
        catch (Exception failure)
        {
            JsonObject cached;
            try { cached = MorvaneStorage.GetFetchCache(); }
            catch (InvalidOperationException empty)
            {
                // Nothing to fall back on: one error that carries both the emptiness and why the fetch failed.
                throw new InvalidOperationException(empty.Message, failure);
            }
            Log.Error(failure.Message);
            return cached;
        }
        MorvaneStorage.SaveFetchCache(document);
        MorvaneStorage.SaveFetchTime(Clock.Provider.GetUtcNow());
        return document;
    }

    /// <summary>Turns the cached document into this device's parameter table and reports new enrolments.</summary>
    public static async Task<MorvaneConfig> Activate()
    {
        var (config, selected) = Resolve(MorvaneStorage.GetFetchCache(), CurrentAudience());
        if (selected.Count == 0 || (_initialized && _api == null)) return config;
        try
        {
            var api = _api ?? throw new InvalidOperationException("Morvane is not initialized, so enrolments cannot be reported.");
            await api.PushSelectedVariants(selected);
            // Remembered only once the service has them; otherwise the next activation treats them as new.
            foreach (var (experimentId, variantId) in selected) MorvaneStorage.SaveVariant(experimentId, variantId);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
        return config;
    }

    /// <summary>
    /// Builds the parameters of a document and selects their values: defaults, then conditions, then experiments.
    /// Answers the table and the experiments this device was newly enrolled in, in enrolment order; a dry run draws
    /// and records nothing.
    /// </summary>
    internal static (MorvaneConfig Config, OrderedDictionary<int, int> Selected) Resolve(
        JsonObject document, AudienceProperties audience, bool dryRun = false)
    {
        var remoteConfig = DocumentMembers.Object(document, "remote_config");
        var parameters = DocumentMembers.Objects(remoteConfig, "parameters").Select(p => new Parameter(p)).ToList();
        var conditionsResolver = new ConditionsResolver(DocumentMembers.Objects(remoteConfig, "conditions"));
        var experimentsResolver = new ExperimentsResolver(DocumentMembers.Objects(document, "experiments"));
        // Keys are checked before any draw, so a document that cannot activate enrols nobody.
        var config = new MorvaneConfig(parameters);

        conditionsResolver.ResolveConditions(parameters, audience);
        var selected = experimentsResolver.ResolveExperiments(parameters, audience, dryRun);
        return (config, selected);
    }

    private static bool CacheActivates()
    {
        try
        {
            Validate(MorvaneStorage.GetFetchCache());
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Throws what activating the document on this device would throw, without drawing or recording anything.
    /// </summary>
    private static void Validate(JsonObject document)
    {
        try
        {
            Resolve((JsonObject)document.DeepClone(), CurrentAudience(), dryRun: true);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            throw new FormatException($"The fetched config document is not valid, the cached one stays active: {e.Message}", e);
        }
    }

    internal static AudienceProperties CurrentAudience() =>
        AudienceProperties.Merge(Pellar.DeviceProps.GetPropsDictionary(), Pellar.UserProps.UserProperties, Pellar.UserProps.EventCounters);

    /// <summary>Whole seconds from <paramref name="since"/> to <paramref name="now"/>, truncated toward zero, saturated to an int.</summary>
    internal static int ElapsedSeconds(DateTimeOffset since, DateTimeOffset now)
    {
        var seconds = Math.Truncate((now - since).TotalSeconds);
        return seconds >= int.MaxValue ? int.MaxValue : seconds <= int.MinValue ? int.MinValue : (int)seconds;
    }

    /// <summary>Forgets the client, as a new process would start.</summary>
    internal static void Reset()
    {
        _api = null;
        _initialized = false;
        MorvaneStorage.Reset();
    }
}
