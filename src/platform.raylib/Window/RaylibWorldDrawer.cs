using System.Numerics;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// Draws the 3D view: every enabled voxel model through its chunk meshes, and the particles, which are sent while
/// the models' quads are being chosen.
/// </summary>
/// <param name="drawThreads">GL contexts drawing each model's quads at once (particles are drawn from one).</param>
internal sealed unsafe class RaylibWorldDrawer(bool occlusion, int drawThreads = 1) : IDisposable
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

    /// <summary>GL contexts drawing each model's quads at once; a change makes every model's drawing anew.</summary>
    public int DrawThreads
    {
        get => drawThreads;
        set
        {
            if (value == drawThreads) return;
            drawThreads = value;
            foreach (var renderer in _volumes.Values) renderer.Dispose();
            _volumes.Clear();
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

    /// <summary>The most GL contexts that drew one model's quads at once in the last frame.</summary>
    public int LastDrawContexts => _volumes.Values.Select(r => r.LastFrameDrawContexts).DefaultIfEmpty(0).Max();
    /// <summary>Milliseconds the frame's thread spent on choosing what to draw: what the pool did not finish meanwhile.</summary>
    public double LastCullMs { get; private set; }

    /// <summary>Milliseconds the pool spent choosing every model's quads for the last frame.</summary>
    public double LastChoosingMs { get; private set; }

    public long QuadCount => _volumes.Values.Sum(r => r.QuadCount);

    /// <summary>GL buffers of every model's drawing; their managed state is on the heap and counted there.</summary>
    public long GeometryBytes => _volumes.Values.Sum(r => r.GpuBytes);

    internal void Draw(Camera camera)
    {
        Raylib.BeginMode3D(RaylibSpace.ToRaylib(camera));
        var (view, rays) = ViewOf(camera);
        LastRebuildMs = 0;
        LastCullMs = 0;
        LastChoosingMs = 0;
        LastTriangles = 0;
        LastDrawCalls = 0;
        _drawn.Clear();
        foreach (var model in VoxelModelRenderer.Models)
        {
            var renderer = RendererOf(model);
            renderer.BeginDraw(model.VolumeToWorld, view, rays);
            _drawn.Add(renderer);
            LastRebuildMs += renderer.LastFrameRebuildMilliseconds;
        }
        // The explosion fragments are sent while the pool chooses the models' quads (depth makes the order of opaque
        // things drawn no matter), bar those the models hid in the last image, which wait for this one's.
        _particles.Draw(camera, view, rays, occlusion, _drawn);
        // A software renderer's rasterising threads would be idle until the models are sent: hand them the fragments.
        if (Gl.TryLoad())
        {
            ContextGate.SendLibraryBatch();
            ContextGate.Flush();
        }
        // The models one after another, each drawn whole before the next (their strips would share rows), and the
        // fragments the models hid in the last image sent, if they do not hide them in this one, while the last
        // model's strips are still drawing.
        for (var m = 0; m < _drawn.Count; m++)
        {
            var renderer = _drawn[m];
            renderer.SendDraw();
            if (m == _drawn.Count - 1) _particles.DrawRest(_drawn);
            renderer.FinishDraw();
            LastCullMs += renderer.LastFrameCullMilliseconds;
            LastChoosingMs += renderer.LastFrameChoosingMilliseconds;
            LastTriangles += renderer.LastFrameTrianglesDrawn;
            LastDrawCalls += renderer.LastFrameDrawCalls;
        }
        LastTriangles += _particles.LastTriangles;
        LastDrawCalls += _particles.LastDrawCalls;
        // The 3D view is complete: its rasterising starts while the interface is laid out and sent.
        if (Gl.TryLoad()) ContextGate.Flush();
        Raylib.EndMode3D();
        ReleaseGone();
    }

    /// <summary>
    /// Re-meshes what explosions changed, before the frame is begun: a software renderer waits for everything it was
    /// sent (the clear, at least) before it lets a texture change, so the colour tiles go up while nothing is pending.
    /// With a camera, each model's choice of what that view shows starts too, while the frame is begun and cleared.
    /// </summary>
    internal void Prepare(Camera? camera)
    {
        if (camera == null)
        {
            foreach (var model in VoxelModelRenderer.Models) RendererOf(model).RebuildDirtyChunks();
            return;
        }
        var (view, rays) = ViewOf(camera);
        foreach (var model in VoxelModelRenderer.Models) RendererOf(model).StartChoosing(model.VolumeToWorld, view, rays);
    }

    private static (VoxelCameraView View, PixelRays Rays) ViewOf(Camera camera) =>
        (new VoxelCameraView(camera.Transform.Position, camera.ViewDirection, camera.Orthographic),
            PixelRays.Of(camera, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), NearPlane));

    private RaylibVoxelVolumeRenderer RendererOf(VoxelModelRenderer model)
    {
        if (_volumes.TryGetValue(model, out var renderer) && renderer.Volume == model.Volume) return renderer;
        renderer?.Dispose();
        return _volumes[model] = new RaylibVoxelVolumeRenderer(model.Volume, occlusion, drawThreads);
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
