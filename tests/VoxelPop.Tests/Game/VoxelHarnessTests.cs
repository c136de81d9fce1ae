/*
 * Runs mesh-to-voxel conversions in a scene and checks the cubes, colours, bounds, log lines and
 * refusals that come out. Each test gets its own rig, which advances frames and collects log
 * lines, and which is disposed afterwards. Tests build meshes, mostly with BoxObject, and start a
 * conversion either by letting a component start in a frame or by calling
 * VoxelConverterKit.Process directly. They then run frames until the result is delivered, so
 * handlers must be attached before those frames run.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Voxelizer;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Game;

public sealed class VoxelHarnessTests : IDisposable
{
    private readonly SceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>An object showing an axis-aligned box mesh of the given size centred at its position.</summary>
    private static GameObject BoxObject(string name, float side, Material material, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent);
        var mesh = new Mesh();
        var h = side / 2;
        // Bits 0, 1 and 2 of i choose the sign of x, y and z, so corner 5 (binary 101) is (h, -h,
        // h). The triangle list relies on this numbering.
        var v = Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h)).ToArray();
        mesh.SetVertices(v);
        // Two triangles for each of the six faces, 36 indices, in the order -z, +z, -y, +y, -x,
        // +x.
        mesh.SetTriangles([0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5]);
        go.AddComponent(new MeshFilter { SharedMesh = mesh });
        go.AddComponent(new MeshRenderer { SharedMaterials = [material] });
        return go;
    }

    [Fact]
    public void The_harness_converts_its_hierarchy_logs_the_acceptance_and_deactivates_when_done()
    {
        var paint = new Material("paint") { Color = new Color32(200, 40, 40) };
        var box = BoxObject("Box", 1f, paint);
        box.Transform.Position = new Vector3(3, 0, 0);
        var harness = box.AddComponent(new VoxelsTest());

        // The harness acts when it starts, so the converter and its job exist only after a first
        // frame has run.
        _rig.RunFrames(1);
        var converter = box.GetComponent<VoxelConverter>()!;
        var job = converter.CurrentJob!;
        var produced = new List<object>();
        converter.ObjectProduced += produced.Add;
        Assert.Contains("True", _rig.LogLines);
        // The harness keeps its converter disabled because an enabled one with settings starts a
        // conversion by itself.
        Assert.False(converter.Enabled);
        Assert.True(box.ActiveSelf);

        _rig.RunUntil(() => job.Completed.IsCompleted, job.VoxelsReady);

        Assert.False(box.ActiveSelf);
        var model = Assert.IsType<GameObject>(Assert.Single(produced));
        // A 1 m box at 5 cm voxels: the shell of a 20-cube block, in the box's colour, where the box stood.
        var cubes = model.Transform.Children;
        // 1 m / 0.05 m gives 20 cubes a side, and without the hidden 18-cube core 8000 - 5832 =
        // 2168 remain.
        Assert.Equal(20 * 20 * 20 - 18 * 18 * 18, cubes.Count);
        Assert.All(cubes, c => Assert.NotNull(c.GameObject.GetComponent<BoxCollider>()));
        var renderer = model.GetComponent<VoxelModelRenderer>()!;
        // At y = 0.49 the point lies in the top layer, 0.45 to 0.5, and so in a shell cube rather
        // than in the hollow inside.
        Assert.Equal(paint.Color, renderer.ColorAt(new Vector3(3, 0.49f, 0.2f)));
        // The union of the cube colliders must equal the box itself: x = 3 with half a side of 0.5
        // gives 2.5 to 3.5.
        var world = cubes.Select(c => c.GameObject.GetComponent<BoxCollider>()!.WorldBounds).Aggregate((a, b) => a.Encapsulate(b));
        Assert.Equal(new Vector3(2.5f, -0.5f, -0.5f), world.Min, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(3.5f, 0.5f, 0.5f), world.Max, new Vec3Tolerance(1e-4f));
    }

    [Fact]
    public void A_mesh_file_placed_in_the_scene_is_converted_in_its_materials_colours()
    {
        using var dir = new TempDir();
        dir.Write("tile.mtl", "newmtl blue\nKd 0 0 1\n");
        // The four vertices form one quad in the plane y = 0. The material library is named
        // without a folder, so both files go into the same directory.
        var path = dir.Write("tile.obj", "mtllib tile.mtl\nusemtl blue\nv 0 0 0\nv 1 0 0\nv 1 0 1\nv 0 0 1\nf 1 2 3 4\n");
        var tile = Platform.Meshes.MeshReader.Read(path).CreateObject("Tile");
        var converter = tile.AddComponent(new VoxelConverter { Enabled = false });
        var produced = new List<GameObject>();

        Assert.True(VoxelConverterKit.Process(converter, VoxelsTest.SettingsFor(VoxelConverterKit.ComputeBounds(tile)), null,
            (objects, _) => produced.AddRange(objects), null));
        _rig.RunUntil(() => produced.Count > 0, converter.CurrentJob!.VoxelsReady);

        // A flat 1 m tile at 5 cm voxels: one layer of 20 x 20 blue cubes.
        var volume = produced[0].GetComponent<VoxelModelRenderer>()!.Volume;
        // The tile has no height but still gets one layer of cells, hence 20 x 1 x 20 = 400 cubes.
        Assert.Equal((20, 1, 20, 400), (volume.SizeX, volume.SizeY, volume.SizeZ, volume.CubeCount));
        Assert.Equal(new Color32(0, 0, 255), volume.GetColor(7, 0, 13));
    }

    [Fact]
    public void An_enabled_converter_with_settings_converts_its_object_when_it_starts()
    {
        var box = BoxObject("Box", 1f, new Material());
        var produced = new List<object>();
        // The settings carry zero bounds and the real ones sit on the converter, so a full result
        // shows that the converter's own Bounds are used.
        var converter = new VoxelConverter { Settings = VoxelsTest.SettingsFor(default), Bounds = VoxelConverterKit.ComputeBounds(box) };
        converter.ObjectProduced += produced.Add;
        box.AddComponent(converter);

        _rig.RunFrames(1);
        _rig.RunUntil(() => produced.Count == 1, converter.CurrentJob?.VoxelsReady);

        // The same shell as any 1 m box at 5 cm voxels: 8000 - 5832 cubes.
        Assert.Equal(2168, ((GameObject)produced[0]).Transform.ChildCount);
    }

    [Fact]
    public void The_harness_uses_its_fixed_settings_over_the_hierarchys_bounds()
    {
        var bounds = new Bounds(new Vector3(-1, 0, 2), new Vector3(1, 3, 4));

        // The settings are compared as a whole, so a property added later is checked here against
        // its default until it is listed. The cube counts in the other tests follow from VoxelSize
        // 0.05.
        Assert.Equal(new VoxelizationSettings
        {
            Bounds = bounds, VoxelSize = new Vector3(0.05f), Overscan = 0, SamplingResolution = 1, BakingMode = ColorBakingMode.MostFrequent,
            ModulateMainColor = true, ModulateSpecularColor = false, ModulateEmissiveColor = false, SaturationFactor = 1, BrightnessFactor = 1,
            TimeBudget = -1, Multithreading = true, OpaqueThreshold = 1, TransparentThreshold = 0, FillInterior = false,
        }, VoxelsTest.SettingsFor(bounds));
    }

    [Fact]
    public void A_harness_with_nothing_to_convert_logs_the_refusal_and_stays_active()
    {
        var empty = new GameObject("Empty");
        var existing = empty.AddComponent(new VoxelConverter());
        empty.AddComponent(new VoxelsTest());

        _rig.RunFrames(3);

        Assert.Contains("False", _rig.LogLines);
        Assert.True(empty.ActiveSelf);
        // The harness must take the converter already on the object instead of adding a second
        // one.
        Assert.Same(existing, Assert.Single(empty.Components.ToArray().OfType<VoxelConverter>()));
    }

    [Fact]
    public void A_conversion_beyond_the_cube_limit_is_refused_before_any_work()
    {
        var box = BoxObject("Box", 10f, new Material());
        var converter = box.AddComponent(new VoxelConverter { Enabled = false });

        // 10 m at 5 cm is 200 cubes a side, and filled that makes 8,000,000. FillInterior is
        // essential: the shell alone is 200³ - 198³ = 237,608 cubes, which is under the limit.
        var accepted = VoxelConverterKit.Process(converter, VoxelsTest.SettingsFor(VoxelConverterKit.ComputeBounds(box)) with { FillInterior = true },
            null, (_, _) => Assert.Fail("no completion for a refused job"), null);

        Assert.False(accepted);
        Assert.Null(converter.CurrentJob);
        Assert.Contains(_rig.LogLines, l => l.Contains("cubes, more than the 2000000 a model may hold"));
    }

    [Fact]
    public void Without_worker_threads_the_job_runs_on_the_main_thread_within_its_budget_and_passes_the_parameter()
    {
        var box = BoxObject("Box", 1f, new Material());
        var converter = box.AddComponent(new VoxelConverter { Enabled = false });
        var reported = new List<(int Objects, object? Parameter)>();
        var settings = VoxelsTest.SettingsFor(VoxelConverterKit.ComputeBounds(box)) with { Multithreading = false, TimeBudget = 0 };

        Assert.True(VoxelConverterKit.Process(converter, settings, null, (objects, p) => reported.Add((objects.Count, p)), "token"));
        // A converter takes one job at a time, so a second request is refused while the first is
        // running and must not disturb its callback.
        Assert.False(VoxelConverterKit.Process(converter, settings, null, null, null));
        var frames = 0;
        // The cap of 200 frames turns a job that never ends into a failure that shows the log,
        // instead of a hang.
        while (converter.IsBusy && frames < 200) { _rig.RunFrames(1); frames++; }

        Assert.True(!converter.IsBusy, $"busy after {frames} frames: {string.Join(" / ", _rig.LogLines)}");
        Assert.Equal([(1, (object?)"token")], reported);
        Assert.True(frames > 1, "a zero budget spreads the slabs over frames");
    }

    [Fact]
    public void The_helper_recomputes_a_converters_bounds_and_refreshes_each_produced_material_once()
    {
        var shared = new Material("shared");
        var other = new Material("other");
        var root = BoxObject("Root", 1f, shared);
        BoxObject("Child", 1f, shared, root.Transform);
        var hidden = BoxObject("Hidden", 1f, other, root.Transform);
        // An inactive child still has its material refreshed, as the count for other shows below.
        hidden.SetActive(false);
        var helper = new GameObject("Helper").AddComponent(new VoxelsProcessingHelper());

        helper.ReenableMaterialEmission(root);

        // One refresh moves the version by 2. Root and Child both use shared, so a refresh per
        // renderer would have left it at 4.
        Assert.Equal((2, 2), (shared.KeywordVersion, other.KeywordVersion));
        Assert.True(shared.IsKeywordEnabled("_EMISSIVE_COLOR_MAP") && other.IsKeywordEnabled("_EMISSIVE_COLOR_MAP"));

        var converter = root.AddComponent(new VoxelConverter { Enabled = false });
        converter.Processing += helper.AdaptBoundaries;
        root.Transform.GetChild(0).LocalPosition = new Vector3(0, 5, 0);
        // Empty bounds are passed on purpose: the Processing handler has to replace them before
        // the conversion uses them.
        Assert.True(VoxelConverterKit.Process(converter, VoxelsTest.SettingsFor(new Bounds()), null, null, null));
        var job = converter.CurrentJob!;
        _rig.RunUntil(() => job.Completed.IsCompleted, job.VoxelsReady);
        // Child, moved up by 5, spans y 4.5 to 5.5; joined with Root's -0.5 to 0.5 this gives -0.5
        // to 5.5. Hidden coincides with Root and adds nothing.
        Assert.Equal(new Bounds(new Vector3(-0.5f), new Vector3(0.5f, 5.5f, 0.5f)), converter.Bounds);
    }

    [Fact]
    public void The_helper_ignores_what_is_not_a_live_scene_object()
    {
        var material = new Material();
        var gone = BoxObject("Gone", 1f, material);
        GameObject.Destroy(gone);
        var helper = new GameObject("Helper").AddComponent(new VoxelsProcessingHelper());

        // The destroyed object used this same material, so a version still at 0 shows that both
        // the bare material and the destroyed object were passed over.
        foreach (var source in new object?[] { material, new Texture2D(1, 1), gone, null }) helper.ReenableMaterialEmission(source);

        Assert.Equal(0, material.KeywordVersion);
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Nearly equal vectors must share a hash code, and no hash of the coordinates could
        /// promise that, so it is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
