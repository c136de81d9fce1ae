/*
 * Pins down the sign and order conventions that other maths relies on, by turning known vectors
 * and by sending points through a camera and back. The rotation tests call MathUtil alone; the
 * camera tests start an engine first, then create the camera as a component and compare its rays
 * and screen points with values worked out by hand.
 */
using System.Numerics;
using Platform.Tests.Engine;

namespace Platform.Tests.Core;

/// <summary>The world is left-handed with y up; Euler angles turn about z, then x, then y; screens have y up.</summary>
public sealed class ConventionTests
{
    /// <summary>
    /// Each row is the angles, the input and the expected result. In the last one x turns y to z
    /// and y then turns z to x; in the opposite order y would end at z, so the row fixes the order.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // z, then x, then y: x leaves the x axis alone and y then turns it to -z.
        { new(90, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { new(90, 90, 0), Vector3.UnitY, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_turn_about_z_then_x_then_y(Vector3 degrees, Vector3 input, Vector3 expected)
    {
        var turned = Vector3.Transform(input, MathUtil.Euler(degrees));
        // Compared by distance because the sines and cosines of right angles leave small rounding
        // errors.
        Assert.True(Vector3.Distance(expected, turned) < 1e-5f, $"{input} turned by {degrees} gave {turned}");
    }

    [Fact]
    public void Interpolating_from_the_all_zero_rotation_gives_unit_rotations()
    {
        var goal = MathUtil.Euler(-30, 45, 0);
        // An all-zero quaternion has length 0, and simply normalising it would give NaN. The first
        // step must already return a unit rotation.
        var rotation = MathUtil.Slerp(new Quaternion(0, 0, 0, 0), goal, 0.25f);
        Assert.Equal(1f, rotation.Length(), 5);
        // Each step covers a quarter of the remaining angle, so 40 steps leave about 0.75^40, or
        // 0.00001 of it.
        for (var i = 0; i < 40; i++) rotation = MathUtil.Slerp(rotation, goal, 0.25f);
        Assert.True(Quaternion.Dot(rotation, goal) > 0.99999f);
    }

    [Fact]
    public void A_camera_sees_along_its_forward_axis_with_screen_y_up()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var camera = new GameObject("camera").AddComponent(new Camera { Orthographic = false, FieldOfView = 60 });
        // From z = -10 towards the origin the camera looks along +z, which puts +x on the right of
        // the screen in a left-handed world.
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Transform.LookAt(Vector3.Zero);

        var centre = camera.ScreenPointToRay(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0));
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Normalize(centre.Direction)) < 1e-5f);

        var rightAndUp = camera.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.True(rightAndUp.X > Screen.Width / 2f && rightAndUp.Y > Screen.Height / 2f, $"(1, 1, 0) drawn at {rightAndUp}");
        // Z of a screen point is the distance along the view, here from -10 to 0.
        Assert.Equal(10f, rightAndUp.Z, 3);

        var back = camera.ScreenPointToRay(rightAndUp with { Z = 0 });
        // Solves Origin.Z + t * Direction.Z = 0 for t, so the hit on the plane z = 0 is right
        // wherever the ray starts and however long its direction is.
        var onPlane = back.Origin + back.Direction * ((0 - back.Origin.Z) / back.Direction.Z);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), onPlane) < 1e-3f, $"the ray back lands at {onPlane}");
    }

    [Fact]
    public void An_orthographic_ray_is_parallel_to_the_view_and_starts_on_the_near_plane()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var camera = new GameObject("camera").AddComponent(new Camera { Orthographic = true, OrthographicSize = 5 });
        camera.Transform.Position = new Vector3(0, 0, -10);

        var top = camera.ScreenPointToRay(new Vector3(Screen.Width / 2f, Screen.Height, 0));

        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Normalize(top.Direction)) < 1e-5f);
        // OrthographicSize is half the height of the view, so with the camera at y = 0 the top
        // edge lies at y = 5.
        Assert.Equal(5f, top.Origin.Y, 3);
    }
}
