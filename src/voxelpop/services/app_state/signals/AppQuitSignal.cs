namespace Services.AppState.Signals;

/// <summary>The application is quitting.</summary>
public sealed record AppQuitSignal;
