using System.Text.Json.Nodes;
using PellarSdk.Core;
using PellarSdk.Lorrik;
using Sdk.Tests.Support;

namespace Sdk.Tests.Collector;

/// <summary>Helpers for reading what the collector sent.</summary>
internal static class Uploads
{
    public const string Events = "/collector/event";
    public const string UserProperties = "/collector/user-property";

    public static JsonObject Body(ReceivedRequest request) => JsonNode.Parse(request.Body)!.AsObject();

    public static IEnumerable<string> Names(JsonObject obj) => obj.Select(m => m.Key);

    public static IEnumerable<string> EventNames(ReceivedRequest request) =>
        Body(request)["events"]!.AsArray().Select(e => (string)e!["event_name"]!);

    /// <summary>Starts the SDK and the collector against the server.</summary>
    public static void StartCollector(this SdkWorld world, RecordingServer server, string token = "test-token")
    {
        world.InitializeSdk(server, token);
        Lorrik.Initialize();
    }

    /// <summary>Game times at which upload cycles reached the server (both uploads of a cycle arrive at one time).</summary>
    public static IReadOnlyList<double> CycleTimes(RecordingServer server) =>
        server.Received.Where(r => r.Path is Events or UserProperties).Select(r => r.GameTime).Distinct().Order().ToArray();
}
