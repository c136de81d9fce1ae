using System.Text.Json.Nodes;

namespace Configs.RemoteConfig;

/// <summary>The built-in remote values, used where the remote configuration has none.</summary>
public sealed class RemoteConfigDefaults
{
    public int interDelayAfterRewardInSeconds { get; init; } = 30;
    public JsonArray offers { get; init; } = new();
}
