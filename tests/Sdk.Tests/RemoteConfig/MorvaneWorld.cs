using Platform;
using PellarSdk.Core;
using PellarSdk.Morvane;
using Sdk.Tests.Support;

namespace Sdk.Tests.RemoteConfig;

/// <summary>
/// A fresh process with the SDK initialised against a real local server that plays the remote-config service
/// (and the geo lookup): the test sets the document it serves and the answer to enrolment reports.
/// </summary>
public sealed class MorvaneWorld : IDisposable
{
    public const string ConfigPath = "/api/v1.0/config";
    public const string PushPath = "/api/v1.0/experiment-variant";
    public const string Token = "remote-test-token";

    private MorvaneWorld(SdkWorld world, RecordingServer server)
    {
        World = world;
        Server = server;
        server.Respond = Answer;
    }

    public SdkWorld World { get; }
    public RecordingServer Server { get; }

    /// <summary>The document "/config" answers with, or the whole answer when set.</summary>
    public string Document { get; set; } = Documents.Document("");
    public Answer? ConfigAnswer { get; set; }
    public Answer PushAnswer { get; set; } = Support.Answer.OkEmpty;

    public IReadOnlyList<ReceivedRequest> Fetches => Server.To(ConfigPath);
    public IReadOnlyList<ReceivedRequest> Pushes => Server.To(PushPath);

    /// <param name="initializeSdk">False leaves the SDK uninitialised, as when its start failed.</param>
    /// <summary>
    /// Call from a synchronous test: the engine's main-thread context then stays the test's, so everything the
    /// test starts resumes in the frame loop.
    /// </summary>
    public static MorvaneWorld Start(Platform.Storage.IPreferencesStore? store = null, bool initializeSdk = true)
    {
        Morvane.Reset();
        // The server first, before the engine takes the thread's context.
        var server = Task.Run(RecordingServer.StartAsync).GetAwaiter().GetResult();
        var world = new SdkWorld(store);
        var morvane = new MorvaneWorld(world, server);
        Pellar.Configure(new PellarSettings { GeoUrl = server.BaseUrl + "/json", RemoteConfigUrl = server.BaseUrl });
        if (initializeSdk) world.Await(Pellar.Initialize(Token));
        return morvane;
    }

    private Answer Answer(ReceivedRequest request) => request.Path switch
    {
        ConfigPath => ConfigAnswer ?? new Answer(200, Document),
        PushPath => PushAnswer,
        "/json" => new Answer(200, """{ "countryCode": "CA", "city": "Toronto" }"""),
        _ => new Answer(404),
    };

    /// <summary>The whole module's run, as the game's service does it: initialise, fetch with the hour's cache, activate.</summary>
    public MorvaneConfig Run(int cacheDuration = 3600)
    {
        Morvane.Initialize();
        World.Await(Morvane.FetchConfig(cacheDuration));
        return World.Await(Morvane.Activate());
    }

    public IEnumerable<string> Errors => World.LogsAt(LogLevel.Error);

    public void Dispose()
    {
        Morvane.Reset();
        World.Dispose();
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
