/*
 * Starts the game through GameHost on a headless backend and gives tests short ways to its scene,
 * container and main objects. Start is the only way to get an instance, and disposing it disposes
 * the host. The lookups go to the active scene on each use, so they follow a scene change, but
 * objects a test has kept from an earlier scene do not.
 */
using System.Numerics;
using Core;
using Platform;
using Platform.Di;
using VoxelPop.Scenes;

namespace VoxelPop.Tests.Support;

/// <summary>The real game on the headless loop: a fixed 1/60 s delta and a 1280x720 surface.</summary>
public sealed class HeadlessGame : IDisposable
{
    private HeadlessGame(GameHost host) => Host = host;

    public GameHost Host { get; }
    public Engine Engine => Host.Engine;

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Starts in scene 1 unless told otherwise; tests that need the start-up scene pass 0.
    /// </summary>
    public static HeadlessGame Start(IReadOnlyList<LevelModel> levels, int firstScene = 1, int width = 1280, int height = 720,
        Microsoft.Extensions.Configuration.IConfiguration? settings = null, Platform.Storage.IPreferencesStore? preferences = null)
    {
        SdkStatics.Reset();
        return new(GameHost.Start(new HeadlessBackend(width: width, height: height), levels, ContentRoot, 0.2f, firstScene, settings, preferences));
    }

    /// <summary>
    /// At the fixed delta, 60 frames make one second of game time, however long they really take.
    /// </summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Engine.RunFrame();
    }

    public Scene Scene => SceneManager.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    public DiContainer SceneContainer => Scene.Context as DiContainer ?? throw new InvalidOperationException("The scene has no container.");

    /// <summary>
    /// Searches root objects only, by exact name, and throws if none matches.
    /// </summary>
    public GameObject Root(string name) => Scene.RootObjects.First(o => o.Name == name);

    public VoxelModel Model => Root("Model").GetComponent<VoxelModel>()!;

    public Camera Camera => Root("Main Camera").GetComponent<Camera>()!;

    /// <summary>Holds touch 0 down at a fixed screen point from the next frame on; null lifts it.</summary>
    public void Hold(Vector2? screenPoint) =>
        Input.SimulatedPointer = screenPoint is { } p ? () => new Input.PointerState(true, p) : null;

    public void Dispose() => Host.Dispose();
}
