namespace Platform;

/// <summary>A component that wants to know when its object's transform (or a parent's) changes.</summary>
public interface ITransformListener
{
    void OnTransformChanged();
}

/// <summary>A component that wants to know when a direct child of its object is activated or deactivated.</summary>
public interface IChildActivationListener
{
    void OnChildActiveChanged(GameObject child, bool activeSelf);
}
