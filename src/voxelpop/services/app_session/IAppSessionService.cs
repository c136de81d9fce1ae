namespace Services.AppSession;

public interface IAppSessionService
{
    /// <summary>Listens for the quit and counts a new session.</summary>
    void Bootstrap();

    /// <summary>Sessions started so far, this one included; 0 before the first bootstrap.</summary>
    int GetSessionNumber();

    /// <summary>When the previous session quit, in local time; now when no session has quit yet.</summary>
    DateTime GetLastSessionQuitTime();
}
