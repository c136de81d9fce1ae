using Platform;
using Platform.Di;
using App.Level;

namespace Core;

/// <summary>
/// The model's cube bookkeeping: the cubes still standing, the explosion effect at each cube that goes, and the
/// end of the destruction once fewer than a tenth are left.
/// </summary>
public sealed class VoxelModel : Component
{
    // A set rather than a list: a cube leaves in constant time however large the model is.
    private HashSet<Collider> _colliders = new();
    private ParticlePool _particlePool = null!;
    private ParticleSystem _particleSystem = null!;
    private SignalBus _signalBus = null!;
    private int _initialSize;

    public void Construct(SignalBus signalBus, ParticlePool particlePool, ParticleSystem particleSystem)
    {
        _signalBus = signalBus;
        _particlePool = particlePool;
        _particleSystem = particleSystem;
    }

    public ParticlePool ParticlePool => _particlePool;
    public int RemainingCount => _colliders.Count;
    public int InitialSize => _initialSize;

    protected override void OnEnable() => _signalBus.Subscribe<ExplosionSignal>(HandleExplosionSignal);

    protected override void OnDisable() => _signalBus.Unsubscribe<ExplosionSignal>(HandleExplosionSignal);

    protected override void Start()
    {
        _colliders = new HashSet<Collider>(GameObject.GetComponentsInChildren<Collider>());
        Log.Info(_colliders.Count);
        _initialSize = _colliders.Count;
    }

    public void HandleExplosionSignal(ExplosionSignal signal)
    {
        var effect = _particleSystem.Transform;
        foreach (var collider in signal.VoxelsForExplosion)
        {
            effect.Position = collider.Transform.Position;
            if (_particleSystem.IsPlaying) _particleSystem.Stop();
            _particleSystem.Play();
            if (!collider.IsDestroyed && _colliders.Remove(collider)) collider.GameObject.SetActive(false);
        }

        if (_initialSize * 0.1f > _colliders.Count)
        {
            foreach (var collider in _colliders) collider.GameObject.SetActive(false);
            _signalBus.Fire(new DestructionFinishedSignal());
        }
    }
}
