using System.Numerics;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// Draws the 3D view: <see cref="Prepare"/> re-meshes each voxel model and finds its visible set before the frame is
/// begun; <see cref="Draw"/> draws the models, then the particles, leaving out the explosion fragments the models hide.
/// </summary>
internal sealed unsafe class RaylibWorldDrawer(bool occlusion) : IDisposable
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
    private readonly RaylibParticleDrawer _particles = new();
    // The renderers of the models this frame draws.
    private readonly List<RaylibVoxelVolumeRenderer> _drawn = new();

    /// <summary>Milliseconds spent rebuilding chunk meshes in the last frame.</summary>
    public double LastRebuildMs { get; private set; }
    public int LastTriangles { get; private set; }
    public int LastDrawCalls { get; private set; }

    /// <summary>Explosion fragments the last frame left out, as the models hid them.</summary>
    public int LastFragmentsHidden => _particles.LastFragmentsHidden;

    /// <summary>Milliseconds the frame's thread spent finding every model's visible set (the pool helping).</summary>
    public double LastCullMs { get; private set; }

    /// <summary>Processor milliseconds finding every model's visible set took over all threads.</summary>
    public double LastCullCpuMs { get; private set; }

    public long QuadCount => _volumes.Values.Sum(r => r.QuadCount);

    /// <summary>GL buffers of every model's drawing; their managed state is on the heap and counted there.</summary>
    public long GeometryBytes => _volumes.Values.Sum(r => r.GpuBytes);

    /// <summary>
    /// Before the frame is begun: re-meshes what explosions changed (a software renderer waits for everything it was
    /// sent, the clear at least, before it lets a texture change, so the colour tiles go up while nothing is pending)
    /// and, with a camera, finds each model's visible set for its view.
    /// </summary>
    internal void Prepare(Camera? camera)
    {
        LastRebuildMs = 0;
        LastCullMs = 0;
        LastCullCpuMs = 0;
        _drawn.Clear();
        if (camera == null)
        {
            foreach (var model in VoxelModelRenderer.Models) RendererOf(model).RebuildDirtyChunks();
            return;
        }
        var (view, rays) = ViewOf(camera);
        foreach (var model in VoxelModelRenderer.Models)
        {
            var renderer = RendererOf(model);
            renderer.Prepare(model.VolumeToWorld, view, rays);
            _drawn.Add(renderer);
            LastRebuildMs += renderer.LastFrameRebuildMilliseconds;
            LastCullMs += renderer.LastFrameCullMilliseconds;
            LastCullCpuMs += renderer.LastFrameCullCpuMilliseconds;
        }
    }

    /// <summary>Draws what <see cref="Prepare"/> made ready for this camera.</summary>
    internal void Draw(Camera camera)
    {
        Raylib.BeginMode3D(RaylibSpace.ToRaylib(camera));
        LastTriangles = 0;
        LastDrawCalls = 0;
        foreach (var renderer in _drawn)
        {
            renderer.Draw();
            LastTriangles += renderer.LastFrameTrianglesDrawn;
            LastDrawCalls += renderer.LastFrameDrawCalls;
        }
        var (view, rays) = ViewOf(camera);
        _particles.Draw(camera, view, rays, occlusion, _drawn);
        LastTriangles += _particles.LastTriangles;
        LastDrawCalls += _particles.LastDrawCalls;
        Raylib.EndMode3D();
        ReleaseGone();
    }

    private static (VoxelCameraView View, PixelRays Rays) ViewOf(Camera camera) =>
        (new VoxelCameraView(camera.Transform.Position, camera.ViewDirection, camera.Orthographic),
            PixelRays.Of(camera, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), NearPlane));

    private RaylibVoxelVolumeRenderer RendererOf(VoxelModelRenderer model)
    {
        if (_volumes.TryGetValue(model, out var renderer) && renderer.Volume == model.Volume) return renderer;
        renderer?.Dispose();
        return _volumes[model] = new RaylibVoxelVolumeRenderer(model.Volume, occlusion);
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
        _particles.Dispose();
        foreach (var renderer in _volumes.Values) renderer.Dispose();
        _volumes.Clear();
    }
}
