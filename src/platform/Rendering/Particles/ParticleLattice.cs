using System.Numerics;
using Platform.Rendering;

namespace Platform;

/// <summary>
/// Recognises a particle cloud that sits on a lattice of its own particle size — a model drawn as one particle
/// per voxel — and keeps it as a voxel volume, so it can be drawn as the exposed faces of a voxel model instead of
/// one set of faces per particle. The volume is rebuilt only when the cells or colours change; a cloud that only
/// shifts as a whole (a frozen cloud nudged by one step of simulation) keeps its volume and moves its origin.
/// </summary>
public sealed class ParticleLattice
{
    // How far off its lattice point a particle may sit, in cells.
    private const float Tolerance = 0.05f;

    private (uint Cell, uint Color)[] _cells = [];
    private int _count = -1;
    private (int X, int Y, int Z) _size;

    /// <summary>The cloud as cubes; null until a cloud fitted a lattice.</summary>
    public VoxelVolume? Volume { get; private set; }

    /// <summary>Grows whenever <see cref="Volume"/> is replaced.</summary>
    public int VolumeVersion { get; private set; }

    /// <summary>Volume coordinates to world coordinates (row-vector convention), for the last cloud that fitted.</summary>
    public Matrix4x4 VolumeToWorld { get; private set; }

    /// <summary>The drawn edge of a particle: its size, shrinking over the last part of its life.</summary>
    public static float DrawnSize(in ParticleSystem.Particle p)
    {
        var fade = Math.Clamp(p.Lifetime / (p.StartLifetime * 0.4f), 0f, 1f);
        return p.Size * (0.4f + 0.6f * fade);
    }

    // Clouds are checked on all cores in chunks of this many particles.
    private const int Chunk = 32768;

    /// <summary>Fits the particles to a lattice; false (and the volume left as it was) when they do not fit one.</summary>
    public bool Update(ReadOnlySpan<ParticleSystem.Particle> particles) => Update(particles.ToArray().AsMemory());

    /// <summary>As <see cref="Update(ReadOnlySpan{ParticleSystem.Particle})"/>, reading the particles where they are.</summary>
    public bool Update(ReadOnlyMemory<ParticleSystem.Particle> memory)
    {
        var particles = memory.Span;
        if (particles.IsEmpty) return false;
        var size = DrawnSize(particles[0]);
        if (!(size > 0) || !float.IsFinite(size)) return false;
        var chunks = (particles.Length + Chunk - 1) / Chunk;
        var lows = new Vector3[chunks];
        var highs = new Vector3[chunks];
        var uneven = 0;
        Parallel.For(0, chunks, c =>
        {
            var span = memory.Span;
            var (lo, hi) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
            for (var i = c * Chunk; i < Math.Min(span.Length, (c + 1) * Chunk); i++)
            {
                ref readonly var p = ref span[i];
                if (MathF.Abs(DrawnSize(p) - size) > size * 1e-4f) { Volatile.Write(ref uneven, 1); return; }
                lo = Vector3.Min(lo, p.Position);
                hi = Vector3.Max(hi, p.Position);
            }
            (lows[c], highs[c]) = (lo, hi);
        });
        if (uneven != 0) return false;
        var min = lows.Aggregate(Vector3.Min);
        var max = highs.Aggregate(Vector3.Max);
        var extent = (max - min) / size;
        if (!float.IsFinite(extent.X + extent.Y + extent.Z)) return false;
        var (sx, sy, sz) = ((int)MathF.Round(extent.X) + 1, (int)MathF.Round(extent.Y) + 1, (int)MathF.Round(extent.Z) + 1);
        if (sx > VoxelVolume.MaxSize || sy > VoxelVolume.MaxSize || sz > VoxelVolume.MaxSize) return false;

        var unchanged = _count == particles.Length && _size == (sx, sy, sz) ? 1 : 0;
        if (_cells.Length < particles.Length) { _cells = new (uint, uint)[particles.Length]; unchanged = 0; }
        var cells = _cells;
        var inverse = 1f / size;
        var offLattice = 0;
        Parallel.For(0, chunks, c =>
        {
            var span = memory.Span;
            var changed = false;
            for (var i = c * Chunk; i < Math.Min(span.Length, (c + 1) * Chunk); i++)
            {
                ref readonly var p = ref span[i];
                var rel = (p.Position - min) * inverse;
                var cell = new Vector3(MathF.Round(rel.X), MathF.Round(rel.Y), MathF.Round(rel.Z));
                var off = Vector3.Abs(rel - cell);
                if (off.X > Tolerance || off.Y > Tolerance || off.Z > Tolerance) { Volatile.Write(ref offLattice, 1); return; }
                var entry = ((uint)((int)cell.X + sx * ((int)cell.Y + sy * (int)cell.Z)), p.Color.WithAlpha(255).Packed);
                changed |= cells[i] != entry;
                cells[i] = entry;
            }
            if (changed) Volatile.Write(ref unchanged, 0);
        });
        if (offLattice != 0) { _count = -1; return false; }
        var same = unchanged == 1;
        VolumeToWorld = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(min - new Vector3(size * 0.5f));
        if (same && Volume != null) return true;

        var volume = new VoxelVolume(sx, sy, sz);
        for (var i = 0; i < particles.Length; i++)
        {
            var (cell, color) = _cells[i];
            volume.SetCube((int)(cell % sx), (int)(cell / sx % sy), (int)(cell / ((uint)sx * (uint)sy)), Color32.FromPacked(color));
        }
        volume.ClearDirtyChunks();
        volume.MarkAllChunksDirty();
        Volume = volume;
        VolumeVersion++;
        _count = particles.Length;
        _size = (sx, sy, sz);
        return true;
    }
}
