namespace Platform.Di;

/// <summary>Called once, after the container has been built and its eager instances created.</summary>
public interface IInitializable { void Initialize(); }

/// <summary>Called every frame in the update phase.</summary>
public interface ITickable { void Tick(); }

/// <summary>Called every frame after all updates.</summary>
public interface ILateTickable { void LateTick(); }

/// <summary>Called after the container has been disposed.</summary>
public interface ILateDisposable { void LateDispose(); }
