using Platform;

namespace App.Level;

/// <summary>
/// A pool of particle slots sized from its editor values. The slots are never filled: the burst the player sees
/// is the level's shared explosion effect.
/// </summary>
public sealed class ParticlePool : Component
{
    private Camera _camera = null!;
    private GameObject?[] _slots = [];

    private int _particleCountPerAxis = 5;
    private float _timeToHideParticle = 3f;

    public int SlotCount => _slots.Length;
    public float TimeToHideParticle => _timeToHideParticle;
    public Camera Camera => _camera;

    /// <summary>The pool's editor values, set by the scene before the pool is constructed.</summary>
    public void Configure(int particleCountPerAxis, float timeToHideParticle)
    {
        _particleCountPerAxis = particleCountPerAxis;
        _timeToHideParticle = timeToHideParticle;
    }

    public void Construct(Camera camera)
    {
        _camera = camera;
        var side = _particleCountPerAxis + 2;
        _slots = new GameObject?[side * side * side * side];
    }
}
