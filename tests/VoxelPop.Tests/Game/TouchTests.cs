/*
 * Drives a 10x10x10 level with a simulated finger and checks which touches blow up cubes. Each
 * test gets a fresh game from the constructor, holds a screen point, runs frames and reads the
 * cubes left in the model, along with the selected cube or the explosion signals.
 */
using System.Numerics;
using Platform;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Game;

public sealed class TouchTests : IDisposable
{
    private readonly HeadlessGame _game;

    public TouchTests()
    {
        // Deep enough that a resting finger keeps finding cubes behind the ones it blew away.
        _game = HeadlessGame.Start([TestLevels.Box(10, 10, 10)]);
        _game.RunFrames(1);
    }

    public void Dispose() => _game.Dispose();

    private Platform.Di.SignalBus Bus => _game.SceneContainer.Resolve<Platform.Di.SignalBus>();

    [Fact]
    public void A_held_touch_explodes_frame_after_frame_around_the_cube_now_hit()
    {
        // The model's position projected to the screen gives a point sure to lie over cubes,
        // whatever the camera setup.
        var centre = _game.Camera.WorldToScreenPoint(_game.Root("Model").Transform.Position);
        _game.Hold(new Vector2(centre.X, centre.Y));
        var destroy = _game.SceneContainer.Resolve<VoxelDestroy>();
        var selected = new List<GameObject>();
        var remaining = new List<int>();

        for (var frame = 0; frame < 3; frame++)
        {
            _game.RunFrames(1);
            selected.Add(destroy.Selected!);
            remaining.Add(_game.Model.RemainingCount);
        }

        // Three different cubes show that the ray is cast again each frame instead of reusing the
        // first hit. Each one is inactive because the cube that was hit goes with its own
        // explosion.
        Assert.Equal(3, selected.Distinct().Count());
        Assert.All(selected, s => Assert.False(s.ActiveSelf));
        Assert.True(remaining[0] < 1000 && remaining[1] < remaining[0] && remaining[2] < remaining[1],
            $"standing after each frame: {string.Join(", ", remaining)}");
    }

    [Fact]
    public void A_touch_on_empty_space_or_on_another_layer_does_nothing()
    {
        var blocker = new GameObject("Blocker") { Layer = 0 };
        var corner = _game.Camera.ScreenPointToRay(new Vector3(40, 40, 0));
        // Put on the ray through (40, 40), so the first point has a collider under it and only its
        // layer can rule it out. The second point has nothing under it.
        blocker.Transform.Position = corner.Origin + corner.Direction * 10;
        blocker.AddComponent(new BoxCollider { Size = new Vector3(1f) });
        var exploded = 0;
        Bus.Subscribe<ExplosionSignal>(() => exploded++);

        foreach (var point in new[] { new Vector2(40, 40), new Vector2(1240, 680) })
        {
            _game.Hold(point);
            _game.RunFrames(2);
        }

        Assert.Equal(0, exploded);
        Assert.Equal(1000, _game.Model.RemainingCount);
    }
}
