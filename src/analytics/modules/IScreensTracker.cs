namespace Velomi.Analytics.Modules;

/// <summary>A capability marker: the hub sends no calls for it.</summary>
public interface IScreensTracker;
