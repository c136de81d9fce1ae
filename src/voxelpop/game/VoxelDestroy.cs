using System.Numerics;
using Platform;
using Platform.Di;

/// <summary>
/// Turns a touch into an explosion: every frame with a touch, the cubes around the cube under touch 0 blow up.
/// The phase is not looked at, so a resting finger keeps digging.
/// </summary>
public sealed class VoxelDestroy : ITickable
{
    private const float RayDistance = 100f;
    private const int CubesMask = 128;
    private const float ExplosionRadius = 0.3f;

    private GameObject? _selected;
    private Camera _camera = null!;
    private SignalBus _signalBus = null!;
#pragma warning disable CS0169 // declared for parity with the touch-reading components; the tick uses a local copy
    private Touch? _touch;
#pragma warning restore CS0169

    public void Construct(Camera camera, SignalBus signalBus)
    {
        _camera = camera;
        _signalBus = signalBus;
    }

    public GameObject? Selected => _selected;

    public void Tick()
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        var ray = _camera.ScreenPointToRay(new Vector3(touch.Position.X, touch.Position.Y, 0));
        if (!PhysicsQueries.Raycast(ray, out var hit, RayDistance, CubesMask)) return;

        _selected = hit.Collider.GameObject;
        var voxels = CubesAround(_selected.Transform.Position);
        if (voxels.Length > 0) _signalBus.Fire(new ExplosionSignal(voxels));
    }

    /// <summary>
    /// The cubes an explosion at this point takes: those whose box touches the sphere of the explosion's radius,
    /// the ones meeting its surface exactly included, wherever the model sits.
    /// </summary>
    internal static Collider[] CubesAround(Vector3 position)
    {
        var overlaps = PhysicsQueries.OverlapSphere(position, ExplosionRadius, CubesMask);
        var cubesLayer = LayerMask.NameToLayer("Cubes");
        return Array.FindAll(overlaps, c => c.GameObject.Layer == cubesLayer);
    }
}
