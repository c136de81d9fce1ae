/*
 * Drives the orbiting camera of a headless game with a simulated pointer and reads back its
 * angles, position and view size. The rotator is resolved from the scene container; SwipeDirection
 * holds the angles in degrees, and TargetCenter is the point it circles. Input and easing advance
 * only with frames, so a test holds the pointer, runs frames and then compares. The later tests
 * cover the fit of the view, which needs at least one active collider in the model.
 */
using System.Numerics;
using App.CameraRotation;
using Platform;
using VoxelPop.Scenes;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Game;

public sealed class CameraRotatorTests
{
    // The scene puts the camera at (0, 0.5, -30) from the model's root: that distance becomes the orbit's depth.
    private static readonly float Distance = new Vector3(0, 0.5f, -LevelScene.CameraDistance).Length();
    /// <summary>
    /// The height of 0.5 enters a second time here: 900 + 0.25 gives the depth squared, and 900.25
    /// + 0.25 the radius squared. The results, about 30.004 and 30.008, differ by more than the
    /// three decimals compared below allow.
    /// </summary>
    private static readonly float OrbitRadius = new Vector3(0, 0.5f, -Distance).Length();

    private static CameraRotator Rotator(HeadlessGame game) => game.SceneContainer.Resolve<CameraRotator>();

    /// <summary>Moves the held pointer by a step each frame, as a dragging finger would.</summary>
    private static void Drag(HeadlessGame game, Vector2 from, Vector2 step, int frames)
    {
        var position = from;
        // The first frame only puts the pointer down, so the movement is measured from there. The
        // pointer is still held at the end, and a caller that wants it released has to call
        // Hold(null).
        game.Hold(position);
        game.RunFrames(1);
        for (var i = 0; i < frames; i++)
        {
            position += step;
            game.Hold(position);
            game.RunFrames(1);
        }
    }

    [Fact]
    public void Without_touches_the_camera_settles_behind_the_centre_looking_at_it()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(6, 4, 2)]);
        game.RunFrames(30);

        var rotator = Rotator(game);
        var camera = game.Camera.Transform;
        var expected = rotator.TargetCenter + new Vector3(0, 0.5f, -Distance);
        Assert.True(Vector3.Distance(expected, camera.Position) < 1e-3f, $"camera at {camera.Position}, expected {expected}");
        var toCentre = Vector3.Normalize(rotator.TargetCenter - camera.Position);
        // For unit vectors the dot product is the cosine of the angle between them, so this allows
        // about a quarter of a degree.
        Assert.True(Vector3.Dot(toCentre, camera.Forward) > 0.99999f);
    }

    [Fact]
    public void The_orbit_keeps_its_radius_while_it_settles_after_a_drag()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(4, 4, 4)]);
        game.RunFrames(2);
        // A sideways drag away from the model; then the camera eases towards the new angle.
        Drag(game, new Vector2(100, 100), new Vector2(20, 5), frames: 10);
        game.Hold(null);
        var centre = Rotator(game).TargetCenter;

        for (var frame = 0; frame < 20; frame++)
        {
            game.RunFrames(1);
            Assert.Equal(OrbitRadius, Vector3.Distance(centre, game.Camera.Transform.Position), 3);
        }
        // Makes sure the drag really turned the camera; a camera at rest would keep its radius
        // too.
        Assert.NotEqual(0f, Rotator(game).SwipeDirection.X);
    }

    [Fact]
    public void A_long_vertical_drag_stops_at_eighty_degrees_and_turns_back_at_once()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(4, 4, 4)]);
        game.RunFrames(1);
        // A frame turns the camera by pixels x 1/60 x 10 degrees, here about 6.7. The limit of 80
        // is reached after about 12 of the 30 steps, and without it the angle would come to 200.
        Drag(game, new Vector2(100, 100), new Vector2(0, 40), frames: 30);
        Assert.Equal(80f, Rotator(game).SwipeDirection.Y);

        var position = new Vector2(100, 100 + 40 * 30);
        game.Hold(position - new Vector2(0, 6));
        game.RunFrames(1);
        // Six pixels back are one degree, so 79 is expected. If the overshoot were remembered, the
        // angle would still read 80 here.
        Assert.Equal(80f - 6 * (1f / 60f) * 10f, Rotator(game).SwipeDirection.Y, 3);

        // The pointer was not released, so the jump to y = 1000 counts as movement too. The 60
        // steps alone are worth 400 degrees, more than the 160 between the limits.
        Drag(game, new Vector2(100, 1000), new Vector2(0, -40), frames: 60);
        Assert.Equal(-80f, Rotator(game).SwipeDirection.Y);
    }

    [Fact]
    public void A_touch_that_begins_or_rests_without_moving_never_turns_the_camera()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(4, 4, 4)]);
        game.RunFrames(1);
        game.Hold(new Vector2(90, 80));
        game.RunFrames(20);

        Assert.Equal(Vector2.Zero, Rotator(game).SwipeDirection);
    }

    [Fact]
    public void A_model_without_active_colliders_stays_unfitted_and_is_fitted_once_one_appears()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(3, 3, 3)]);
        // Collected while the cubes are still active, so that one of them can be switched on again
        // later.
        var cubes = game.Root("Model").Transform.Children.Select(c => c.GameObject).ToArray();
        foreach (var cube in cubes) cube.SetActive(false);

        game.RunFrames(5);
        Assert.False(Rotator(game).IsFitted);

        cubes[0].SetActive(true);
        game.RunFrames(1);
        Assert.True(Rotator(game).IsFitted);
    }

    [Fact]
    public void A_target_without_children_stays_unfitted()
    {
        using var game = HeadlessGame.Start([new LevelModel("empty", 1, 1, 1, [])]);
        game.RunFrames(5);
        Assert.False(Rotator(game).IsFitted);
        Assert.Equal(Vector3.Zero, Rotator(game).TargetCenter);
    }

    /// <summary>
    /// The model's height is 4. A wide window gives 1.5 + 4 / 2 = 3.5, and the narrow one 0.5 +
    /// 1.778 x 2, about 4.06.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 3.5f)]                     // wider than the model: 1.5 + height / 2
    [InlineData(720, 1280, 0.5f + 1280f / 720 * 2)]   // narrower: grows with the ratio of the aspects
    public void The_fit_sizes_the_view_to_a_square_model_of_height_four(int width, int height, float expected)
    {
        using var game = HeadlessGame.Start([TestLevels.Box(20, 20, 1)], width: width, height: height);
        game.RunFrames(1);
        Assert.True(Rotator(game).IsFitted);
        Assert.Equal(expected, game.Camera.OrthographicSize, 3);
    }
}
