/*
 * Checks the order in which a quitting game takes itself apart: components hear of the quit first,
 * then the scene container ends, then the application container. Every participant writes a line
 * to one shared journal, and comparing the whole list proves both the order and that nothing is
 * told twice.
 */
using Platform;
using Platform.Di;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

public sealed class ShutdownTests
{
    private sealed class Ending(string name, List<string> journal) : ILateDisposable
    {
        public void LateDispose() => journal.Add($"{name} container ended");
    }

    /// <summary>Notes at quit whether the containers it can reach still stand.</summary>
    private sealed class QuitWitness(DiContainer application, DiContainer scene, List<string> journal) : Component
    {
        /// <summary>
        /// The containers are asked at the moment of quitting, so the line records their state then
        /// and not at the end of the test.
        /// </summary>
        protected override void OnApplicationQuit() =>
            journal.Add($"quit; application {(application.IsDisposed ? "gone" : "up")}, scene {(scene.IsDisposed ? "gone" : "up")}");
    }

    [Fact]
    public void Quit_reaches_the_components_before_the_scene_containers_end_and_those_before_the_application_container()
    {
        var journal = new List<string>();
        // Not a using declaration, because the journal is complete only after Dispose, which has
        // to run before the assert.
        var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)]);
        game.RunFrames(1);
        var application = game.Host.Project.Container;
        var scene = game.SceneContainer;
        new GameObject("Witness").AddComponent(new QuitWitness(application, scene, journal));
        // The application is registered first although the scene is expected to end first, so the
        // order of registration cannot produce the expected journal.
        LateDisposeInto(application, "application", journal);
        LateDisposeInto(scene, "scene", journal);

        game.Dispose();

        Assert.Equal(["quit; application up, scene up", "scene container ended", "application container ended"], journal);
    }

    /// <summary>A built container takes no new bindings: a child of it ends with it and tells the journal.</summary>
    private static void LateDisposeInto(DiContainer container, string name, List<string> journal)
    {
        var child = container.CreateChild();
        child.Instance(new Ending(name, journal));
        child.Build();
    }
}
