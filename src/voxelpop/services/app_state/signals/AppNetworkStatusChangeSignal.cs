namespace Services.AppState.Signals;

/// <summary>The network status checker found a changed status.</summary>
public sealed record AppNetworkStatusChangeSignal(bool IsConnected);
