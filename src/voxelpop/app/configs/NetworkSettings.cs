using Microsoft.Extensions.Configuration;
using Velomi.NetworkStatus;

namespace App.Configs;

/// <summary>
/// Points the network status checker at the status file's bucket, the setting "Network:StatusBaseUrl"; without
/// it every actual test answers not connected.
/// </summary>
public static class NetworkSettings
{
    public static void Apply(IConfiguration? settings) =>
        NetworkStatusChecker.StatusBaseUrl = settings?["Network:StatusBaseUrl"]?.TrimEnd('/') ?? "";
}
