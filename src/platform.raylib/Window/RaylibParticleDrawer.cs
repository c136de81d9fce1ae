using System.Numerics;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// Draws every enabled particle system. Fragments are drawn as the three cube faces that face the camera, which
/// suits bursts of a few thousand; those a model hides wholly (many of a burst's, started inside the crater) are left
/// out. A large cloud that sits on a lattice of its particle size (a model drawn as one
/// particle per voxel) is drawn as a voxel model instead: only its exposed faces, from meshes rebuilt only when
/// its cells change, which keeps a million still particles at interactive rates.
/// </summary>
internal sealed class RaylibParticleDrawer : IDisposable
{
    // Below this a cloud is drawn face by face; checking it for a lattice would cost more than it saves.
    private const int LatticeMinimum = 4096;

    private readonly Dictionary<ParticleSystem, Cloud> _clouds = new();
    private readonly List<ParticleSystem> _gone = new();
    private FragmentFaces? _faces;

    private sealed class Cloud : IDisposable
    {
        public readonly ParticleLattice Lattice = new();
        public RaylibVoxelVolumeRenderer? Renderer;
        public int RendererVersion;
        public void Dispose() => Renderer?.Dispose();
    }

    public int LastTriangles { get; private set; }
    public int LastDrawCalls { get; private set; }

    /// <summary>Fragments the last frame left out, as the models hid them.</summary>
    public int LastFragmentsHidden { get; private set; }

    /// <summary>
    /// Draws the clouds drawn as voxel models, and the fragments that the <paramref name="models"/>, drawn already, do
    /// not hide.
    /// </summary>
    public void Draw(Camera camera, VoxelCameraView view, in PixelRays rays, bool occlusion, IReadOnlyList<RaylibVoxelVolumeRenderer> models)
    {
        LastTriangles = 0;
        LastDrawCalls = 0;
        LastFragmentsHidden = 0;
        _faces ??= new FragmentFaces();
        _faces.Clear();
        foreach (var system in ParticleSystem.All)
        {
            var particles = system.Particles;
            if (particles.Length >= LatticeMinimum && DrawAsVolume(system, view, rays, occlusion)) continue;
            DrawFaces(particles, camera, models);
        }
        LastTriangles += _faces.FaceCount * 2;
        LastDrawCalls += _faces.Draw();
        ReleaseGone();
    }

    private static bool AnyHides(IReadOnlyList<RaylibVoxelVolumeRenderer> models, Vector3 centre, float half)
    {
        foreach (var model in models)
            if (model.Hides(centre, half)) return true;
        return false;
    }

    private bool DrawAsVolume(ParticleSystem system, VoxelCameraView view, in PixelRays rays, bool occlusion)
    {
        if (!_clouds.TryGetValue(system, out var cloud)) _clouds[system] = cloud = new Cloud();
        if (!cloud.Lattice.Update(system.ParticleMemory)) return false;
        if (cloud.Renderer == null || cloud.RendererVersion != cloud.Lattice.VolumeVersion)
        {
            cloud.Renderer?.Dispose();
            cloud.Renderer = new RaylibVoxelVolumeRenderer(cloud.Lattice.Volume!, occlusion);
            cloud.RendererVersion = cloud.Lattice.VolumeVersion;
        }
        cloud.Renderer.Occlusion = occlusion;
        cloud.Renderer.Draw(cloud.Lattice.VolumeToWorld, view, rays);
        LastTriangles += cloud.Renderer.LastFrameTrianglesDrawn;
        LastDrawCalls += cloud.Renderer.LastFrameDrawCalls;
        return true;
    }

    private void DrawFaces(ReadOnlySpan<ParticleSystem.Particle> particles, Camera camera, IReadOnlyList<RaylibVoxelVolumeRenderer> models)
    {
        var toCamera = -camera.ViewDirection;
        // The three faces of a fragment that face the camera are all that can be seen of it; each face's corners lie
        // at the centre plus the fragment's half size times these offsets (in the library's space).
        Span<FaceCorners> faces = stackalloc FaceCorners[3];
        var faceCount = 0;
        AddFace(faces, ref faceCount, new Vector3(MathF.Sign(toCamera.X), 0, 0), 0.8f);
        AddFace(faces, ref faceCount, new Vector3(0, MathF.Sign(toCamera.Y), 0), 1.0f);
        AddFace(faces, ref faceCount, new Vector3(0, 0, MathF.Sign(toCamera.Z)), 0.7f);
        foreach (ref readonly var p in particles)
        {
            var half = ParticleLattice.DrawnSize(p) * 0.5f;
            if (faceCount > 0 && AnyHides(models, p.Position, half))
            {
                LastFragmentsHidden++;
                continue;
            }
            var centre = RaylibSpace.ToRaylib(p.Position);
            for (var f = 0; f < faceCount; f++)
            {
                ref readonly var face = ref faces[f];
                _faces!.Add(centre + face.A * half, centre + face.B * half, centre + face.C * half, centre + face.D * half, p.Color.Shade(face.Shade));
            }
        }
    }

    // One face of a unit-half-size cube at the origin, wound counter-clockwise in the library's right-handed space
    // when seen from the normal's side; none for a normal of zero (the camera looks along that axis's plane).
    private static void AddFace(Span<FaceCorners> faces, ref int count, Vector3 normal, float shade)
    {
        if (normal == Vector3.Zero) return;
        var (u, v) = Math.Abs(normal.X) > 0 ? (Vector3.UnitY, Vector3.UnitZ)
            : Math.Abs(normal.Y) > 0 ? (Vector3.UnitZ, Vector3.UnitX)
            : (Vector3.UnitX, Vector3.UnitY);
        var flip = Vector3.Dot(Vector3.Cross(RaylibSpace.ToRaylib(u), RaylibSpace.ToRaylib(v)), RaylibSpace.ToRaylib(normal)) < 0;
        if (flip) (u, v) = (v, u);
        faces[count++] = new FaceCorners(RaylibSpace.ToRaylib(normal - u - v), RaylibSpace.ToRaylib(normal + u - v),
            RaylibSpace.ToRaylib(normal + u + v), RaylibSpace.ToRaylib(normal - u + v), shade);
    }

    private readonly record struct FaceCorners(Vector3 A, Vector3 B, Vector3 C, Vector3 D, float Shade);

    private void ReleaseGone()
    {
        if (_clouds.Count == 0) return;
        foreach (var system in _clouds.Keys)
            if (!ParticleSystem.All.Contains(system)) _gone.Add(system);
        foreach (var system in _gone)
        {
            _clouds[system].Dispose();
            _clouds.Remove(system);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        _faces?.Dispose();
        _faces = null;
        foreach (var cloud in _clouds.Values) cloud.Dispose();
        _clouds.Clear();
    }
}
