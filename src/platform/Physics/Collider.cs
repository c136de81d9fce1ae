using Platform.Physics;

namespace Platform;

/// <summary>A physics shape registered in the scene's broadphase while it is enabled on an active object.</summary>
public abstract class Collider : Component, ITransformListener
{
    private int _handle = -1;

    /// <summary>The axis-aligned world box around the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>
    /// The colliders of a model are plain data: they join the broadphase when enabled and leave it when disabled,
    /// without any per-frame step.
    /// </summary>
    protected internal override void OnEnable() => _handle = PhysicsWorld.Grid.Add(this, WorldBounds, GameObject.Layer);

    protected internal override void OnDisable()
    {
        if (_handle < 0) return;
        PhysicsWorld.Grid.Remove(_handle);
        _handle = -1;
    }

    public void OnTransformChanged() => Refresh();

    /// <summary>The object moved to another layer: queries must filter by the new one.</summary>
    internal void LayerChanged()
    {
        if (_handle >= 0) PhysicsWorld.Grid.SetLayer(_handle, GameObject.Layer);
    }

    /// <summary>Call after changing the shape's size so the broadphase sees the new bounds.</summary>
    protected void Refresh()
    {
        if (_handle >= 0) PhysicsWorld.Grid.Update(_handle, WorldBounds);
    }
}
