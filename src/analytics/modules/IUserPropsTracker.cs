namespace Velomi.Analytics.Modules;

/// <summary>A module that receives user properties.</summary>
public interface IUserPropsTracker
{
    void SetUserProperty(string name, object? value);
}
