using Platform;
using App.Level;

/// <summary>A component a cube may carry; it keeps the camera's transform and the pool and does nothing else.</summary>
public sealed class VoxelCube : Component
{
    private Transform _container = null!;
    private ParticlePool _particlePool = null!;

    public void Construct(Camera camera, ParticlePool particlePool)
    {
        _container = camera.Transform;
        _particlePool = particlePool;
    }

    public Transform Container => _container;
    public ParticlePool ParticlePool => _particlePool;
}
