/*
 * Checks that a level can be garbage collected once others have replaced it, by holding its model
 * root and its container through weak references alone. FirstLevel takes those references in a
 * frame of its own, then the test changes level three times and forces a collection.
 */
using System.Runtime.CompilerServices;
using Platform;
using Platform.Di;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Game;

public sealed class LevelChangeTests : IDisposable
{
    private readonly HeadlessGame _game = HeadlessGame.Start([TestLevels.Box(4, 4, 4), TestLevels.Box(3, 3, 3)]);

    public void Dispose() => _game.Dispose();

    // Not inlined, so no local of this frame keeps the level alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private (WeakReference Model, WeakReference Container) FirstLevel()
    {
        _game.RunFrames(2);
        return (new WeakReference(_game.Root("Model")), new WeakReference(_game.SceneContainer));
    }

    [Fact]
    public void A_level_left_behind_becomes_collectable_with_its_container()
    {
        var (model, container) = FirstLevel();
        // Returning to index 1 loads a new scene, so the first instance should stay unreachable
        // even though its level is played again.
        foreach (var level in new[] { 2, 1, 2 })
        {
            SceneManager.LoadScene(level);
            _game.RunFrames(3);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass takes objects that were held until their finalizers had run.
        GC.Collect();

        Assert.False(container.IsAlive, "the first level's container is still reachable");
        Assert.False(model.IsAlive, "the first level's model root is still reachable");
    }
}
