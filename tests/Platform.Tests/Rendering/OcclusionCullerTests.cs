using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>
/// Culling while the camera moves: casts ahead of the camera on worker threads serve the frames they reach, cubes
/// removed meanwhile show what is behind them in the same frame, and a resting view ends with exact marks.
/// </summary>
public class OcclusionCullerTests
{
    private static readonly Color32 Grey = new(128, 128, 128);

    [Fact]
    public void An_orbiting_view_draws_casts_made_ahead_of_it_and_a_resting_one_ends_exact()
    {
        var volume = Steps();
        var culler = Culler(volume);
        var views = Enumerable.Range(0, 5).Select(step => Orbit(volume, 30 + step * 1.5f)).ToArray();
        var sources = new List<CullSource>();
        foreach (var view in views)
        {
            culler.Update(view);
            sources.Add(culler.LastSource);
            AssertCovers(culler, Exact(volume, view), view);
            culler.WaitForCast();
        }
        // The first view and the first step are cast while they wait; from then on the casts ahead reach.
        Assert.Equal([CullSource.Cast, CullSource.Cast, CullSource.Background, CullSource.Background, CullSource.Background], sources);

        var rest = views[^1];
        for (var frame = 0; frame < 3; frame++)
        {
            culler.Update(rest);
            culler.WaitForCast();
        }
        Assert.False(culler.IsCasting);
        Assert.Null(culler.EarlierMarks);
        AssertSame(Exact(volume, rest), culler.Marks, volume);
    }

    [Fact]
    public void A_cast_ahead_serves_views_along_the_motion_for_some_frames_and_not_beside_it()
    {
        var volume = Steps();
        var culler = Culler(volume);
        for (var step = 0; step < 4; step++)
        {
            culler.Update(Orbit(volume, 30 + step * 1.5f));
            culler.WaitForCast();
        }
        // The camera went on turning for two more frames while the worker's cast was not taken: it still serves,
        // drawn with more than one view's marks.
        var ahead = Orbit(volume, 30 + 5 * 1.5f);
        culler.Update(ahead);
        Assert.Equal(CullSource.Background, culler.LastSource);
        Assert.True(culler.LastViewCount > 2, $"a cast of {culler.LastViewCount} views");
        Assert.NotNull(culler.EarlierMarks);
        culler.WaitForCast();

        // A view as far to the side (a tilt instead of the turn) lies on no cast's path: it is cast while it waits.
        var beside = Orbit(volume, 30 + 5 * 1.5f, pitchDegrees: 28);
        culler.Update(beside);
        Assert.Equal(CullSource.Cast, culler.LastSource);
        AssertSame(Exact(volume, beside), culler.Marks, volume);
    }

    [Fact]
    public void Cubes_hidden_while_a_cast_runs_show_the_faces_behind_them_in_that_frame()
    {
        // A wall with a cube behind it, looked at straight on.
        var volume = new VoxelVolume(40, 40, 40);
        for (var y = 8; y < 32; y++)
        for (var x = 8; x < 32; x++)
            volume.SetCube(x, y, 12, Grey);
        volume.SetCube(20, 20, 30, Grey);
        var culler = Culler(volume);
        var before = Straight(volume, 0);
        var view = Straight(volume, 0.05f);
        culler.Update(before);
        culler.Update(view); // moving: a cast ahead starts on the volume as it stands

        for (var y = 18; y <= 22; y++)
        for (var x = 18; x <= 22; x++)
            volume.SetVisible(x, y, 12, false);
        culler.Refresh(volume.ChunkIndex(1, 1, 0));
        culler.WaitForCast();
        culler.Update(view);

        Assert.True(VisibleFaceFinderTests.IsMarked(culler.Marks, volume, 20, 20, 30, FaceDirection.NegativeZ));
        Assert.True(culler.LastCallingThreadRays > 0);
        Assert.True(culler.LastCallingThreadRays < view.Width * view.Height / 10, "only the pixels over the hole are cast again");
    }

    [Fact]
    public void A_jump_of_the_camera_is_cast_while_the_frame_waits()
    {
        var volume = Steps();
        var culler = Culler(volume);
        culler.Update(Orbit(volume, 10));
        culler.WaitForCast();
        var far = Orbit(volume, 60);
        culler.Update(far);
        Assert.Equal(CullSource.Cast, culler.LastSource);
        AssertSame(Exact(volume, far), culler.Marks, volume);
    }

    // A stair of blocks with a hollow: steps, edges and a hidden inside.
    private static VoxelVolume Steps()
    {
        var volume = new VoxelVolume(36, 36, 36);
        for (var z = 4; z < 32; z++)
        for (var y = 4; y < 32; y++)
        for (var x = 4; x < 32; x++)
        {
            var inside = x is > 10 and < 26 && y is > 10 and < 26 && z is > 10 and < 26;
            if (!inside && y - 4 <= 32 - x) volume.SetCube(x, y, z, Grey);
        }
        return volume;
    }

    private static OcclusionCuller Culler(VoxelVolume volume)
    {
        var culler = new OcclusionCuller(volume);
        for (var c = 0; c < volume.ChunkCount; c++) culler.Refresh(c);
        return culler;
    }

    // Orthographic rays turned by a yaw about the volume's centre, a little from above, three pixels to a cell.
    private static PixelRays Orbit(VoxelVolume volume, float yawDegrees, float pitchDegrees = 25)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(yawDegrees * MathUtil.Deg2Rad, pitchDegrees * MathUtil.Deg2Rad, 0);
        return RaysAlong(volume, Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation));
    }

    private static PixelRays Straight(VoxelVolume volume, float tilt) =>
        RaysAlong(volume, Vector3.Normalize(new Vector3(tilt, 0.02f, 1)), Vector3.UnitY);

    private static PixelRays RaysAlong(VoxelVolume volume, Vector3 forward, Vector3 up)
    {
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        var centre = new Vector3(volume.SizeX, volume.SizeY, volume.SizeZ) / 2;
        const float pixel = 1 / 3f;
        return new PixelRays(true, centre - forward * 100, forward, right * pixel, up * pixel, 0, 150, 150);
    }

    private static FaceMarks Exact(VoxelVolume volume, PixelRays view)
    {
        var marks = new FaceMarks(volume.ChunkCount);
        new VisibleFaceFinder(volume).Find(VisibleFaceFinderTests.Occupancy(volume).Current, marks, view);
        return marks;
    }

    // Every face the view's own cast marks is marked in what the culler draws (its marks or the earlier cast's).
    private static void AssertCovers(OcclusionCuller culler, FaceMarks exact, PixelRays view)
    {
        foreach (var chunk in exact.SeenChunks)
        for (var d = 0; d < FaceDirections.Count; d++)
        {
            var want = exact.Of(chunk, (FaceDirection)d);
            var drawn = culler.Marks.IsSeen(chunk) ? culler.Marks.Of(chunk, (FaceDirection)d) : default;
            var earlier = culler.EarlierMarks is { } e && e.IsSeen(chunk) ? e.Of(chunk, (FaceDirection)d) : default;
            for (var i = 0; i < want.Length; i++)
            {
                var have = (drawn.IsEmpty ? 0 : drawn[i]) | (earlier.IsEmpty ? 0 : earlier[i]);
                Assert.True((want[i] & ~have) == 0, $"chunk {chunk} direction {(FaceDirection)d} row {i} lacks marks from {view.Direction}");
            }
        }
    }

    private static void AssertSame(FaceMarks expected, FaceMarks actual, VoxelVolume volume)
    {
        for (var chunk = 0; chunk < volume.ChunkCount; chunk++)
        {
            Assert.Equal(expected.IsSeen(chunk), actual.IsSeen(chunk));
            if (!expected.IsSeen(chunk)) continue;
            for (var d = 0; d < FaceDirections.Count; d++)
                Assert.Equal(expected.Of(chunk, (FaceDirection)d).ToArray(), actual.Of(chunk, (FaceDirection)d).ToArray());
        }
    }
}
