/*
 * Fires explosion signals on the scene's signal bus and checks how the model loses its cubes and
 * when it reports the end. The constructor starts a fresh game for each test, runs one frame so
 * that the model counts its colliders, and only then subscribes the counter. The results are read
 * from several sides: the model's remaining count, the colliders still standing, the volume being
 * drawn and the number of finish signals.
 */
using System.Numerics;
using Platform;
using Platform.Di;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Game;

public sealed class DestructionTests : IDisposable
{
    private readonly HeadlessGame _game;
    private int _finishedCount;

    public DestructionTests()
    {
        // 10 x 10 x 1 = 100 cubes facing the camera.
        _game = HeadlessGame.Start([TestLevels.Box(10, 10, 1)]);
        _game.RunFrames(1);
        Bus.Subscribe<DestructionFinishedSignal>(() => _finishedCount++);
    }

    public void Dispose() => _game.Dispose();

    private SignalBus Bus => _game.SceneContainer.Resolve<SignalBus>();

    /// <summary>Cubes the drawn model still shows: it follows the cubes' objects as they vanish.</summary>
    private int DrawnCubes() => _game.Root("Model").GetComponent<VoxelModelRenderer>()!.Volume.VisibleCount;

    /// <summary>
    /// Searched anew on each call, and cubes already destroyed are not in the result, so a slice of
    /// it always names cubes that still stand.
    /// </summary>
    private Collider[] StandingCubes() =>
        _game.Root("Model").GetComponentsInChildren<Collider>().ToArray();

    [Fact]
    public void Model_counts_its_colliders_when_it_starts()
    {
        Assert.Equal(100, _game.Model.InitialSize);
        Assert.Equal(100, _game.Model.RemainingCount);
    }

    [Fact]
    public void Ten_left_of_a_hundred_goes_on_and_nine_left_finishes()
    {
        // Taking 90 leaves exactly 10, which is still enough to go on.
        Bus.Fire(new ExplosionSignal(StandingCubes()[..90]));
        Assert.Equal(10, _game.Model.RemainingCount);
        Assert.Equal(10, DrawnCubes());
        Assert.Equal(0, _finishedCount);
        Assert.Equal(10, StandingCubes().Length);

        // One more leaves 9, which ends the level: the remaining nine vanish as well, though no
        // explosion hit them.
        Bus.Fire(new ExplosionSignal(StandingCubes()[..1]));
        Assert.Equal(1, _finishedCount);
        Assert.Empty(StandingCubes());
        Assert.Equal(0, DrawnCubes());
    }

    [Fact]
    public void An_explosion_crossing_the_threshold_finishes_once_after_all_of_its_cubes()
    {
        // Taking 95 leaves 5, so the limit is passed in the middle of one signal.
        var exploded = StandingCubes()[..95];
        // Stays at -1 if the handler never runs, which a real count of 0 could not tell apart.
        var inactiveWhenFinished = -1;
        // Counted inside the handler, so it shows the cubes as they are when the signal arrives
        // and not after Fire has returned.
        Bus.Subscribe<DestructionFinishedSignal>(() => inactiveWhenFinished = exploded.Count(c => !c.GameObject.ActiveSelf));

        Bus.Fire(new ExplosionSignal(exploded));

        Assert.Equal(1, _finishedCount);
        Assert.Equal(95, inactiveWhenFinished);
        Assert.Empty(StandingCubes());
    }

    [Fact]
    public void Colliders_outside_the_model_move_and_restart_the_effect_and_change_nothing_else()
    {
        // Not a child of the model, so the explosion may move the effect to it but must neither
        // hide it nor lower the count.
        var stranger = new GameObject("Stranger") { Layer = 7 };
        stranger.Transform.Position = new Vector3(5, 6, 7);
        var collider = stranger.AddComponent(new BoxCollider { Size = new Vector3(0.2f) });
        var effect = _game.SceneContainer.Resolve<ParticleSystem>();

        Bus.Fire(new ExplosionSignal([collider]));

        Assert.Equal(new Vector3(5, 6, 7), effect.Transform.Position);
        Assert.True(effect.IsPlaying);
        Assert.True(stranger.ActiveSelf);
        Assert.Equal(100, _game.Model.RemainingCount);
        Assert.Equal(0, _finishedCount);
    }
}
