using System.Numerics;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Window;

/// <summary>Draws the 3D view: every enabled voxel model through its chunk meshes, then the particles.</summary>
internal sealed class RaylibWorldDrawer(bool occlusion) : IDisposable
{
    public bool Occlusion
    {
        get => occlusion;
        set
        {
            occlusion = value;
            foreach (var renderer in _volumes.Values) renderer.Occlusion = value;
        }
    }

    // raylib's near plane for 3D mode (RL_CULL_DISTANCE_NEAR).
    private const float NearPlane = 0.01f;

    private readonly Dictionary<VoxelModelRenderer, RaylibVoxelVolumeRenderer> _volumes = new();
    private readonly List<VoxelModelRenderer> _gone = new();

    /// <summary>Milliseconds spent rebuilding chunk meshes in the last frame.</summary>
    public double LastRebuildMs { get; private set; }
    public int LastTriangles { get; private set; }
    public int LastDrawCalls { get; private set; }
    public double LastCullMs { get; private set; }

    /// <summary>Bytes held for the drawn geometry of every model: vertex and index buffers and the meshing state.</summary>
    public long QuadCount => _volumes.Values.Sum(r => r.QuadCount);

    public long GeometryBytes => _volumes.Values.Sum(r => r.GpuBytes + r.CpuBytes);

    internal void Draw(Camera camera)
    {
        Raylib.BeginMode3D(RaylibSpace.ToRaylib(camera));
        var view = new VoxelCameraView(camera.Transform.Position, camera.ViewDirection, camera.Orthographic);
        var rays = PixelRays.Of(camera, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), NearPlane);
        LastRebuildMs = 0;
        LastCullMs = 0;
        LastTriangles = 0;
        LastDrawCalls = 0;
        foreach (var model in VoxelModelRenderer.Models)
        {
            if (!_volumes.TryGetValue(model, out var renderer) || renderer.Volume != model.Volume)
            {
                renderer?.Dispose();
                _volumes[model] = renderer = new RaylibVoxelVolumeRenderer(model.Volume, occlusion);
            }
            renderer.Draw(model.VolumeToWorld, view, rays);
            LastRebuildMs += renderer.LastFrameRebuildMilliseconds;
            LastCullMs += renderer.LastFrameCullMilliseconds;
            LastTriangles += renderer.LastFrameTrianglesDrawn;
            LastDrawCalls += renderer.LastFrameDrawCalls;
        }
        DrawParticles(camera);
        Raylib.EndMode3D();
        ReleaseGone();
    }

    private static void DrawParticles(Camera camera)
    {
        var toCamera = -camera.ViewDirection;
        // The three faces of a fragment that face the camera are all that can be seen of it.
        Span<(Vector3 Normal, float Shade)> faces = stackalloc (Vector3, float)[3];
        faces[0] = (new Vector3(MathF.Sign(toCamera.X), 0, 0), 0.8f);
        faces[1] = (new Vector3(0, MathF.Sign(toCamera.Y), 0), 1.0f);
        faces[2] = (new Vector3(0, 0, MathF.Sign(toCamera.Z)), 0.7f);

        Rlgl.Begin(DrawMode.Quads);
        foreach (var system in ParticleSystem.All)
        {
            foreach (ref readonly var p in system.Particles)
            {
                var fade = Math.Clamp(p.Lifetime / (p.StartLifetime * 0.4f), 0f, 1f);
                var half = p.Size * 0.5f * (0.4f + 0.6f * fade);
                foreach (var (normal, shade) in faces)
                {
                    if (normal == Vector3.Zero) continue;
                    var c = p.Color.Shade(shade);
                    Rlgl.Color4ub(c.R, c.G, c.B, 255);
                    EmitFace(p.Position, normal, half);
                }
            }
        }
        Rlgl.End();
    }

    /// <summary>One face of a cube centred at <paramref name="center"/>, wound so it faces along its normal.</summary>
    private static void EmitFace(Vector3 center, Vector3 normal, float half)
    {
        var (u, v) = Math.Abs(normal.X) > 0 ? (Vector3.UnitY, Vector3.UnitZ)
            : Math.Abs(normal.Y) > 0 ? (Vector3.UnitZ, Vector3.UnitX)
            : (Vector3.UnitX, Vector3.UnitY);
        var c = center + normal * half;
        u *= half;
        v *= half;
        // Counter-clockwise in the library's right-handed space when seen from the normal's side.
        var flip = Vector3.Dot(Vector3.Cross(RaylibSpace.ToRaylib(u), RaylibSpace.ToRaylib(v)), RaylibSpace.ToRaylib(normal)) < 0;
        if (flip) (u, v) = (v, u);
        Vertex(c - u - v);
        Vertex(c + u - v);
        Vertex(c + u + v);
        Vertex(c - u + v);
    }

    private static void Vertex(Vector3 world)
    {
        var p = RaylibSpace.ToRaylib(world);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void ReleaseGone()
    {
        if (_volumes.Count == VoxelModelRenderer.Models.Count) return;
        foreach (var model in _volumes.Keys)
            if (!VoxelModelRenderer.Models.Contains(model)) _gone.Add(model);
        foreach (var model in _gone)
        {
            _volumes[model].Dispose();
            _volumes.Remove(model);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var renderer in _volumes.Values) renderer.Dispose();
        _volumes.Clear();
    }
}
