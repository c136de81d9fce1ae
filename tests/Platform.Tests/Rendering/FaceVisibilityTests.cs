/*
 * Checks which of the six face directions a camera can see, worked out from a view direction for
 * orthographic cameras and from the eye's position relative to a box for perspective ones. The
 * last test carries a camera view into volume space first and then feeds its direction to the
 * orthographic check.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class FaceVisibilityTests
{
    /// <summary>
    /// A side is seen when the view runs against its normal, and an axis with a zero component
    /// shows neither side: (0, 0, 1) sees only NegativeZ.
    /// </summary>
    public static TheoryData<Vector3, FaceDirectionMask> OrthographicViews => new()
    {
        { new Vector3(0, 0, 1), FaceDirectionMask.NegativeZ },
        { new Vector3(0, -1, 0), FaceDirectionMask.PositiveY },
        { new Vector3(1, -1, 1), FaceDirectionMask.NegativeX | FaceDirectionMask.PositiveY | FaceDirectionMask.NegativeZ },
        { new Vector3(-0.2f, 0.5f, -3), FaceDirectionMask.PositiveX | FaceDirectionMask.NegativeY | FaceDirectionMask.PositiveZ },
    };

    [Theory]
    [MemberData(nameof(OrthographicViews))]
    public void OrthographicSeesFacesPointingBackAtTheCamera(Vector3 view, FaceDirectionMask expected) =>
        Assert.Equal(expected, FaceVisibility.Orthographic(view));

    [Fact]
    public void PerspectiveSeesBothSidesOfAnAxisOnlyFromWithinTheBoxSpan()
    {
        var min = new Vector3(16, 16, 16);
        var max = new Vector3(32, 32, 32);

        // Per axis: x 40 is above 32, so only PositiveX; y 20 lies within 16 to 32, so both sides;
        // z -5 is below 16, so only NegativeZ.
        var outside = FaceVisibility.Perspective(new Vector3(40, 20, -5), min, max);
        Assert.Equal(FaceDirectionMask.PositiveX | FaceDirectionMask.PositiveY | FaceDirectionMask.NegativeY | FaceDirectionMask.NegativeZ, outside);

        Assert.Equal(FaceDirectionMask.All, FaceVisibility.Perspective(new Vector3(20, 20, 20), min, max));
    }

    [Fact]
    public void CameraViewMovesIntoVolumeSpace()
    {
        // Volume scaled by 2 and shifted by 10 on x: world x 30 is volume x 10, a world direction keeps its sign.
        var volumeToWorld = Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(10, 0, 0);
        Matrix4x4.Invert(volumeToWorld, out var worldToVolume);

        var view = new VoxelCameraView(new Vector3(30, 4, 0), new Vector3(-1, 0, 0), true).Transformed(worldToVolume);

        Assert.Equal(new Vector3(10, 2, 0), view.Position);
        // The direction is scaled but not shifted or normalised, hence the length of 0.5; the
        // visibility check needs only the signs.
        Assert.Equal(new Vector3(-0.5f, 0, 0), view.Direction);
        Assert.Equal(FaceDirectionMask.PositiveX, FaceVisibility.Orthographic(view.Direction));
    }
}
