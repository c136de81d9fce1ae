/*
 * Talks to the remote-config service through one request wrapper, which the constructor binds to
 * the configured host and the bearer token and both calls then reuse. Fetching returns the parsed
 * document, while reporting discards the answer, so a caller learns of a failed report only from
 * the exception.
 */
using System.Text.Json.Nodes;
using PellarSdk.Core;
using PellarSdk.Core.Utils;

namespace PellarSdk.Morvane;

/// <summary>The client of the remote-config service: the configuration document and the enrolment reports.</summary>
internal sealed class MorvaneApi
{
    internal const string kBasePath = "/api/v1.0";

    private readonly JsonWebRequestWrapper _requestWrapper = new();

    public MorvaneApi(string token)
    {
        var host = Pellar.Settings.RemoteConfigUrl;
        if (host.Length == 0) throw new InvalidOperationException("Sdk:RemoteConfigUrl is not set, so there is no remote-config service to ask.");
        // Send repeats this test on each request; testing here makes an unsuitable setting fail at
        // construction, before the token is attached.
        SecureAddress.RequireForCredentials(host, "Sdk:RemoteConfigUrl");
        // Trailing slashes are cut because the base path starts with its own.
        _requestWrapper.SetBaseUrl(host.TrimEnd('/') + kBasePath);
        _requestWrapper.AddHeader("Authorization", "Bearer " + token);
    }

    public Task<JsonObject> FetchConfig() => _requestWrapper.Get("/config");

    public async Task PushSelectedVariants(IEnumerable<KeyValuePair<int, int>> selectedVariants)
    {
        var body = GetDefaultArgs();
        var variants = new JsonArray();
        foreach (var (experimentId, variantId) in selectedVariants)
            variants.Add(new JsonObject { ["experiment_id"] = experimentId, ["variant_id"] = variantId });
        body["variants"] = variants;
        await _requestWrapper.Post("/experiment-variant", body);
    }

    private static JsonObject GetDefaultArgs() => new()
    {
        ["idfa"] = Pellar.DeviceProps.GetIDFA() ?? "",
        ["idfv"] = Pellar.DeviceProps.GetIDFV() ?? "",
        ["idfm"] = Pellar.DeviceProps.GetIDFM() ?? "",
    };
}
