/*
 * Checks how a cloud of equally sized particles is turned into a voxel volume with a matrix that
 * places it in the world. Update tells whether the cloud fits a lattice; after a success, Volume,
 * VolumeToWorld and VolumeVersion describe the result. The same ParticleLattice is updated
 * repeatedly to see when its volume is kept and when it is replaced.
 */
using System.Numerics;

namespace Platform.Tests.Rendering;

public sealed class ParticleLatticeTests
{
    /// <summary>
    /// The particle size is also the lattice spacing, so the default of 0.5 puts neighbours half a
    /// unit apart.
    /// </summary>
    private static ParticleSystem.Particle At(Vector3 position, Color32 color, float size = 0.5f) =>
        new() { Position = position, Size = size, Lifetime = 10, StartLifetime = 10, Color = color };

    /// <summary>An L of three particles on a 0.5 lattice, offset from the origin.</summary>
    private static ParticleSystem.Particle[] Cloud(Vector3 shift) =>
    [
        At(new Vector3(1, 2, 3) + shift, new Color32(255, 0, 0)),
        At(new Vector3(1.5f, 2, 3) + shift, new Color32(0, 255, 0)),
        At(new Vector3(1, 2, 4) + shift, new Color32(0, 0, 255)),
    ];

    [Fact]
    public void A_cloud_on_its_own_lattice_becomes_a_volume_of_its_cells_placed_where_the_particles_are()
    {
        var lattice = new ParticleLattice();

        Assert.True(lattice.Update(Cloud(Vector3.Zero)));

        var volume = lattice.Volume!;
        // x runs from 1 to 1.5, two cells; z runs from 3 to 4, three cells with the middle one
        // empty. So 3 of the 6 cells hold cubes.
        Assert.Equal((2, 1, 3, 3), (volume.SizeX, volume.SizeY, volume.SizeZ, volume.CubeCount));
        Assert.Equal(new Color32(0, 255, 0), volume.GetColor(1, 0, 0));
        Assert.Equal(new Color32(0, 0, 255), volume.GetColor(0, 0, 2));
        // The centre of cell (1, 0, 0) in world space is the second particle's position.
        Assert.Equal(new Vector3(1.5f, 2, 3), Vector3.Transform(new Vector3(1.5f, 0.5f, 0.5f), lattice.VolumeToWorld));
    }

    [Fact]
    public void A_cloud_that_only_shifts_keeps_its_volume_and_one_that_changes_gets_a_new_one()
    {
        var lattice = new ParticleLattice();
        lattice.Update(Cloud(Vector3.Zero));
        var first = lattice.Volume;

        // The particles keep their places relative to each other, so only the matrix has to
        // follow: y goes from 2 to 1.997.
        Assert.True(lattice.Update(Cloud(new Vector3(0, -0.003f, 0))));
        Assert.Same(first, lattice.Volume);
        Assert.Equal(new Vector3(1.5f, 1.997f, 3), Vector3.Transform(new Vector3(1.5f, 0.5f, 0.5f), lattice.VolumeToWorld));

        var recoloured = Cloud(Vector3.Zero);
        recoloured[2].Color = Color32.White;
        Assert.True(lattice.Update(recoloured));
        Assert.NotSame(first, lattice.Volume);
        // The first build and the recolouring count as versions; the shift between them does not.
        Assert.Equal(2, lattice.VolumeVersion);
    }

    /// <summary>
    /// With size 0.5, an offset of 0.7 is 1.4 cells and falls between lattice points, while 600
    /// units would need a volume about 1200 cells long.
    /// </summary>
    public static TheoryData<string, ParticleSystem.Particle[]> NotLattices => new()
    {
        { "sizes differ", [At(Vector3.Zero, Color32.White), At(Vector3.One, Color32.White, 0.4f)] },
        { "off the lattice", [At(Vector3.Zero, Color32.White), At(new Vector3(0.7f, 0, 0), Color32.White)] },
        { "too far apart", [At(Vector3.Zero, Color32.White), At(new Vector3(600, 0, 0), Color32.White)] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(NotLattices))]
    public void Clouds_off_a_lattice_are_not_taken_for_one(string name, ParticleSystem.Particle[] cloud)
    {
        Assert.False(new ParticleLattice().Update(cloud), name);
    }
}
