using Platform;

/// <summary>Cubes that a touch blew up, in the order the sphere query found them.</summary>
public sealed class ExplosionSignal(Collider[] voxelsForExplosion)
{
    public readonly Collider[] VoxelsForExplosion = voxelsForExplosion;
}

/// <summary>Fewer than a tenth of the model's cubes are left and the rest have vanished.</summary>
public sealed class DestructionFinishedSignal;
