using System.Text.Json;
using System.Text.Json.Nodes;
using Configs.RemoteConfig.Data.Offers;

namespace Configs.RemoteConfig;

/// <summary>
/// The built-in remote values, used where the remote configuration has none. Each public member carries the
/// name of the remote parameter it stands in for.
/// </summary>
public sealed class RemoteConfigDefaults
{
    // Enumerations are written as their numbers.
    private static readonly JsonSerializerOptions DefaultsOptions = new();

    private JsonObject? _defaults;

    public int interDelayAfterRewardInSeconds { get; set; } = 30;
    public List<Offer> offers { get; set; } = new();

    /// <summary>The defaults as a JSON object, built on first use; later changes to the members are not seen.</summary>
    public JsonObject GetDefaults() =>
        _defaults ??= JsonSerializer.SerializeToNode(this, DefaultsOptions)!.AsObject();
}
