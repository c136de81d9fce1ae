namespace Services.AppState;

public interface IAppStateService
{
    bool HasFocus { get; }
    bool HasNetworkConnection { get; }

    /// <summary>A first connection test, then the checker's loops and the focus and quit hooks.</summary>
    Task Bootstrap();

    /// <summary>One actual connection test; a changed result also fires the network signal once bootstrapped.</summary>
    Task<bool> TestNetworkConnection(int timeout);
}
