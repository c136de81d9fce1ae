namespace Studio.Storage;

/// <summary>
/// Brings the rollups up to date every few seconds, so that a page opened after a long quiet spell does not wait for
/// the whole backlog (a million events took 4 s on SQLite, 14 s on PostgreSQL).
/// </summary>
internal sealed class RollupCatchUp(IStudioStore store, TimeProvider time, ILogger<RollupCatchUp> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(Interval, time, stopping);
                await store.CatchUpRollupsAsync(stopping);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or ObjectDisposedException)
            {
                // The next round tries again; each page catches up by itself meanwhile.
                log.LogWarning("The dashboard's rollups could not catch up: {Reason}", e.Message);
            }
        }
    }
}
