using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Window;
using VoxelPop.Scenes;
using VoxelPop.Tests.WindowProbe;

// Draws each model in a real window from a table of camera poses, once with occlusion culling and once
// without, and prints per pose how many pixels differ; then orbits it frame by frame as a dragging finger
// does (at two paces), each culled frame against the full frame of the same pose.
// Usage: WindowProbe WIDTH HEIGHT [FILE.vox...]
// Lines: "fragment YAW R G B PIXELS" (a lone fragment first), "pose FILE YAW PITCH DIFFERING MODEL_PIXELS TOTAL",
// "move FILE FRAME DIFFERING MODEL_PIXELS TOTAL" and,
// with still fragments spread through the model (those it hides are left out of culled frames),
// "fragments FILE YAW PITCH DIFFERING HIDDEN FRAGMENT_PIXELS".
// With PROBE_SHOTS=DIR, each pose that differs also writes DIR/MODEL_YAW_PITCH.diff listing the
// differing pixels (x, y from the top, full and culled colour).
if (args.Length < 2 || !int.TryParse(args[0], out var width) || !int.TryParse(args[1], out var height))
{
    Console.Error.WriteLine("usage: WindowProbe WIDTH HEIGHT [FILE.vox...]");
    return 2;
}

const float cubeSize = 0.2f;
const int SparkCount = 12 * 12 * 12;
using var backend = new RaylibBackend(width, height, "VoxelPop probe", occlusion: true);
using var engine = new Engine(backend, [new SceneDefinition("Probe", _ => { })]);
engine.Start();
var cameraObject = new GameObject("Camera");
var camera = cameraObject.AddComponent(new Camera { Orthographic = true });

// First a lone explosion fragment, large, seen from above and from four sides: one line per side and colour the
// image shows besides the background ("fragment YAW R G B PIXELS").
{
    var fragments = new GameObject("Fragments");
    var system = fragments.AddComponent(new ParticleSystem { Gravity = Vector3.Zero });
    system.SetParticles([new ParticleSystem.Particle
    {
        Position = Vector3.Zero, Size = 4f, Lifetime = 100f, StartLifetime = 100f, Color = new Color32(200, 120, 60),
    }], 1);
    // From four sides: each turns a different set of faces to the camera.
    foreach (var yaw in new[] { 35, 125, 215, 305 })
    {
        Poses.Place(camera, new Vector3(6), MathUtil.Euler(-30, yaw, 0), (float)width / height);
        var image = backend.Capture();
        foreach (var group in image.Where(c => c != image[0]).GroupBy(c => c))
            Console.WriteLine($"fragment {yaw} {group.Key.R} {group.Key.G} {group.Key.B} {group.Count()}");
    }
    fragments.SetActive(false);
    GameObject.Destroy(fragments);
}

foreach (var file in args.Skip(2))
{
    var model = GameBuild.ReadModel(file);
    var root = new GameObject("Model");
    var volume = new Platform.Rendering.VoxelVolume(model.SizeX, model.SizeY, model.SizeZ);
    foreach (var (x, y, z, color) in model.Cubes) volume.SetCube(x, y, z, color);
    var worldSize = model.WorldSize(cubeSize);
    root.AddComponent(new VoxelModelRenderer()).SetVolume(volume, cubeSize, -worldSize * 0.5f);

    foreach (var (yaw, pitch) in Poses.Table)
    {
        Poses.Place(camera, worldSize, MathUtil.Euler(-pitch, yaw, 0), (float)width / height);
        var (differing, modelPixels, total) = CompareWithFull($"{Path.GetFileNameWithoutExtension(file)}_{yaw}_{pitch}");
        Console.WriteLine($"pose {Path.GetFileName(file)} {yaw} {pitch} {differing} {modelPixels} {total}");
    }

    // The level camera eases a quarter of the way to where the drag has taken it each frame; the drags come at the
    // pace of 60 frames a second and, twice as far per frame, of the uncapped game at about 24 ms a frame.
    var frame = 0;
    foreach (var pace in Poses.Paces)
    {
        var rotation = Quaternion.Identity;
        var swipe = Vector2.Zero;
        foreach (var drag in Poses.Drag)
        {
            swipe += drag * pace;
            swipe.Y = Math.Clamp(swipe.Y, -80f, 80f);
            rotation = MathUtil.Slerp(rotation, MathUtil.Euler(-swipe.Y, swipe.X, 0), 0.25f);
            Poses.Place(camera, worldSize, rotation, (float)width / height);
            var (differing, modelPixels, total) = CompareWithFull($"{Path.GetFileNameWithoutExtension(file)}_move{frame}");
            Console.WriteLine($"move {Path.GetFileName(file)} {frame} {differing} {modelPixels} {total}");
            frame++;
        }
    }
    // Fragments through the model, in front of it, inside and behind it: a culled frame leaves out those it hides, and
    // must look the same.
    var sparks = new GameObject("Sparks");
    sparks.AddComponent(new ParticleSystem { Gravity = Vector3.Zero }).SetParticles(Spread(worldSize), SparkCount);
    foreach (var (yaw, pitch) in Poses.Table.Take(6))
    {
        Poses.Place(camera, worldSize, MathUtil.Euler(-pitch, yaw, 0), (float)width / height);
        var (differing, _, _) = CompareWithFull($"{Path.GetFileNameWithoutExtension(file)}_sparks_{yaw}_{pitch}");
        backend.Occlusion = true;
        var culled = backend.Capture();
        var hidden = backend.LastFragmentsHidden;
        sparks.SetActive(false);
        var bare = backend.Capture();
        sparks.SetActive(true);
        var fragmentPixels = culled.Where((c, i) => c != bare[i]).Count();
        Console.WriteLine($"fragments {Path.GetFileName(file)} {yaw} {pitch} {differing} {hidden} {fragmentPixels}");
    }
    sparks.SetActive(false);
    GameObject.Destroy(sparks);
    root.SetActive(false); // out of the drawn models at once
    GameObject.Destroy(root);
}
return 0;

// Still fragments on a skewed grid through the model's box and a little beyond (off any lattice of cubes), of about
// a cube's size.
static ParticleSystem.Particle[] Spread(Vector3 size)
{
    var sparks = new ParticleSystem.Particle[SparkCount];
    for (var i = 0; i < sparks.Length; i++)
    {
        var cell = new Vector3(i % 12, i / 12 % 12, i / 144) + new Vector3(0.37f, 0.61f, 0.23f);
        sparks[i] = new ParticleSystem.Particle
        {
            Position = (cell / 12f - new Vector3(0.5f)) * size * 1.2f,
            Lifetime = 1000, StartLifetime = 1000, Size = cubeSize, Color = new Color32(255, 230, 40, 255),
        };
    }
    return sparks;
}

// A culled frame against the full one.
(int Differing, int ModelPixels, int Total) CompareWithFull(string name)
{
    backend.Occlusion = true;
    var culled = backend.Capture();
    backend.Occlusion = false;
    var full = backend.Capture();
    var background = full[0];
    int differing = 0, modelPixels = 0;
    for (var i = 0; i < full.Length; i++)
    {
        if (culled[i] != full[i]) differing++;
        if (full[i] != background) modelPixels++;
    }
    if (Environment.GetEnvironmentVariable("PROBE_SHOTS") is { Length: > 0 } shots && differing > 0)
        File.WriteAllText(Path.Combine(shots, name + ".diff"), string.Join("\n", Enumerable.Range(0, full.Length)
            .Where(i => culled[i] != full[i]).Select(i => $"{i % width} {i / width} {full[i]} {culled[i]}")));
    return (differing, modelPixels, full.Length);
}

namespace VoxelPop.Tests.WindowProbe
{
    /// <summary>Camera poses the level camera can take: the still start, orbits, the ±80 degree tilt limits and mixes.</summary>
    internal static class Poses
    {
        public static readonly (float Yaw, float Pitch)[] Table =
        [
            (0, 0),
            (30, 0), (60, 0), (90, 0), (135, 0), (180, 0), (225, 0), (270, 0), (315, 0),
            (0, 80), (0, -80), (45, 80), (135, -80), (200, 80), (290, -80),
            (25, 15), (110, 40), (250, -35), (330, 60), (20, -60),
        ];

        /// <summary>
        /// Drag per frame in degrees of (yaw, pitch), as a finger gliding at the autoplay's speed gives at 60 frames
        /// a second: along the yaw, up into the top tilt limit, across and down to the bottom one, a turn back, a
        /// diagonal, and a rest while the camera eases in.
        /// </summary>
        public static readonly Vector2[] Drag =
        [
            .. Enumerable.Repeat(new Vector2(2.5f, 0), 16),
            .. Enumerable.Repeat(new Vector2(0.8f, 2.4f), 30),
            .. Enumerable.Repeat(new Vector2(-1.8f, -1.8f), 50),
            .. Enumerable.Repeat(new Vector2(2.5f, 0), 12),
            .. Enumerable.Repeat(new Vector2(-1.7f, 1.7f), 20),
            .. Enumerable.Repeat(Vector2.Zero, 12),
        ];

        /// <summary>Drags per frame as multiples of <see cref="Drag"/>: at 60 frames a second, and at the uncapped game's pace.</summary>
        public static readonly float[] Paces = [1f, 2f];

        /// <summary>Where the level camera puts itself for an orbit rotation, fitted to the model as it fits.</summary>
        public static void Place(Camera camera, Vector3 modelSize, Quaternion rotation, float screenAspect)
        {
            camera.Transform.Position = Vector3.Transform(new Vector3(0, 0.5f, -30f), rotation);
            camera.Transform.LookAt(Vector3.Zero);
            var boxAspect = modelSize.X / modelSize.Y;
            camera.OrthographicSize = screenAspect >= boxAspect
                ? 1.5f + modelSize.Y * 0.5f
                : 0.5f + boxAspect / screenAspect * modelSize.Y * 0.5f;
        }
    }
}
