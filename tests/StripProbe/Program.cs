using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Window;
using VoxelPop.Scenes;

// Draws each model in a real window from a few camera poses with one GL context and then with each count of
// contexts drawing strips of the image at once, with still particles spread through the model drawn after it, and
// prints per pose and count how many pixels differ from the one-context image. Particles hidden by cubes must stay
// hidden, so the strips must leave the window the depth of every cube. Every facing quad is drawn (no culling), so
// both images are made of the same quads.
// Usage: StripProbe WIDTH HEIGHT COUNTS FILE.vox...   (COUNTS e.g. 2,4)
// Lines: "pose FILE YAW PITCH CONTEXTS CONTEXTS_USED DIFFERING PARTICLE_PIXELS MODEL_PIXELS TOTAL".
if (args.Length < 4 || !int.TryParse(args[0], out var width) || !int.TryParse(args[1], out var height))
{
    Console.Error.WriteLine("usage: StripProbe WIDTH HEIGHT COUNTS FILE.vox...");
    return 2;
}
var counts = args[2].Split(',').Select(int.Parse).ToArray();
(float Yaw, float Pitch)[] poses = [(0, 0), (45, 30), (135, -80), (250, -35)];

const float cubeSize = 0.2f;
using var backend = new RaylibBackend(width, height, "VoxelPop strip probe") { Occlusion = false };
using var engine = new Engine(backend, [new SceneDefinition("Probe", _ => { })]);
engine.Start();
var camera = new GameObject("Camera").AddComponent(new Camera { Orthographic = true });

foreach (var file in args.Skip(3))
{
    var model = GameBuild.ReadModel(file);
    var root = new GameObject("Model");
    var volume = new VoxelVolume(model.SizeX, model.SizeY, model.SizeZ);
    foreach (var (x, y, z, color) in model.Cubes) volume.SetCube(x, y, z, color);
    var worldSize = model.WorldSize(cubeSize);
    root.AddComponent(new VoxelModelRenderer()).SetVolume(volume, cubeSize, -worldSize * 0.5f);
    var sparks = new GameObject("Sparks");
    sparks.AddComponent(new ParticleSystem()).SetParticles(Spread(worldSize), 1000);

    foreach (var (yaw, pitch) in poses)
    {
        Place(camera, worldSize, MathUtil.Euler(-pitch, yaw, 0), (float)width / height);
        backend.DrawThreads = 1;
        var one = backend.Capture();
        foreach (var count in counts)
        {
            backend.DrawThreads = count;
            var many = backend.Capture();
            var used = backend.LastDrawContexts;
            sparks.SetActive(false);
            var bare = backend.Capture();
            sparks.SetActive(true);
            var background = bare[0];
            int differing = 0, particlePixels = 0, modelPixels = 0;
            for (var i = 0; i < one.Length; i++)
            {
                if (many[i] != one[i]) differing++;
                if (many[i] != bare[i]) particlePixels++;
                if (bare[i] != background) modelPixels++;
            }
            Console.WriteLine($"pose {Path.GetFileName(file)} {yaw} {pitch} {count} {used} {differing} {particlePixels} {modelPixels} {one.Length}");
        }
    }
    root.SetActive(false);
    GameObject.Destroy(root);
    sparks.SetActive(false);
    GameObject.Destroy(sparks);
}
return 0;

// Still sparks on a skewed grid through the model's box (off any lattice of cubes), large enough to cover pixels.
static ParticleSystem.Particle[] Spread(Vector3 size)
{
    var sparks = new ParticleSystem.Particle[1000];
    for (var i = 0; i < sparks.Length; i++)
    {
        var cell = new Vector3(i % 10, i / 10 % 10, i / 100) + new Vector3(0.37f, 0.61f, 0.23f);
        sparks[i] = new ParticleSystem.Particle
        {
            Position = (cell / 10f - new Vector3(0.5f)) * size * 0.9f,
            Lifetime = 1000, StartLifetime = 1000, Size = 0.35f, Color = new Color32(255, 230, 40, 255),
        };
    }
    return sparks;
}

// The level camera's place for an orbit rotation, fitted to the model.
static void Place(Camera camera, Vector3 modelSize, Quaternion rotation, float screenAspect)
{
    camera.Transform.Position = Vector3.Transform(new Vector3(0, 0.5f, -30f), rotation);
    camera.Transform.LookAt(Vector3.Zero);
    var boxAspect = modelSize.X / modelSize.Y;
    camera.OrthographicSize = screenAspect >= boxAspect ? 1.5f + modelSize.Y * 0.5f : 0.5f + boxAspect / screenAspect * modelSize.Y * 0.5f;
}
