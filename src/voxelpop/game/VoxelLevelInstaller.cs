using App.CameraRotation;
using App.Level;
using Platform;
using Platform.Di;

/// <summary>The level scene's installer: binds the scene's objects, declares the level's signals, creates the loop.</summary>
public sealed class VoxelLevelInstaller : ComponentInstaller
{
    private Camera _camera = null!;
    private Transform _target = null!;
    private ParticlePool _particlePool = null!;
    private ParticleSystem _particleSystem = null!;
    private Transition _levelTransition = null!;
    private LevelIdentity _level = new(0, "");

    /// <summary>The scene's references, as a level scene sets them up.</summary>
    public void SetSceneReferences(Camera camera, Transform target, ParticlePool particlePool, ParticleSystem particleSystem,
        Transition levelTransition)
    {
        _levelTransition = levelTransition;
        _camera = camera;
        _target = target;
        _particlePool = particlePool;
        _particleSystem = particleSystem;
    }

    /// <summary>The level the scene plays, for the reports of its play.</summary>
    public void SetLevel(LevelIdentity level) => _level = level;

    public override void InstallBindings()
    {
        Container.Single<Level>().AsOwnTypeAndInterfaces().Eager();

        Container.Instance(_camera);
        Container.Instance(_target);
        Container.Instance(_particlePool);
        Container.Instance(_particleSystem);
        Container.Instance(_levelTransition);
        Container.Instance(_level);
        // A scene set up without its model fails where the level is resolved, naming what is missing.
        if (_target.GameObject.GetComponent<Core.VoxelModel>() is { } model) Container.Instance(model);

        Container.DeclareSignal<ExplosionSignal>();
        Container.DeclareSignal<DestructionFinishedSignal>();

        Container.Single<VoxelDestroy>().AsOwnTypeAndInterfaces().Eager();
        Container.Single<CameraRotator>().AsOwnTypeAndInterfaces().Eager();
        Container.Single<ExplosionSound>();
        Container.Single<ExplosionHaptic>();
        Container.Single<LevelReport>().AsOwnTypeAndInterfaces().Eager();
    }
}
