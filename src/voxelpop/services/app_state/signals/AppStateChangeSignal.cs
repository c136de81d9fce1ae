namespace Services.AppState.Signals;

/// <summary>The application gained or lost focus.</summary>
public sealed record AppStateChangeSignal(bool HasFocus);
