using System.Data.Common;
using System.Threading.Channels;

namespace Studio.Storage;

/// <summary>
/// SQLite's one writer, with group commit: writes that arrive while a commit is on its way to the disk go
/// into the next transaction together, each in a savepoint of its own, so one sync serves many uploads and
/// a failing write undoes only itself. Every write is answered after the commit that holds it.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int MostWritesPerCommit = 256;

    private readonly Func<CancellationToken, ValueTask<DbConnection>> _open;
    private readonly Channel<Write> _writes = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    public SqliteWriter(Func<CancellationToken, ValueTask<DbConnection>> open)
    {
        _open = open;
        _loop = Task.Run(RunAsync);
    }

    public Task<int> WriteAsync(Func<DbConnection, DbTransaction, Task<int>> work, CancellationToken cancellation)
    {
        var write = new Write(work, cancellation);
        if (!_writes.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(SqliteWriter), "The store is closed.");
        return write.Done.Task;
    }

    private async Task RunAsync()
    {
        DbConnection? connection = null;
        var batch = new List<Write>(MostWritesPerCommit);
        try
        {
            while (await _writes.Reader.WaitToReadAsync())
            {
                batch.Clear();
                while (batch.Count < MostWritesPerCommit && _writes.Reader.TryRead(out var write))
                    if (!write.Cancellation.IsCancellationRequested || !write.Done.TrySetCanceled(write.Cancellation)) batch.Add(write);
                if (batch.Count == 0) continue;
                try
                {
                    connection ??= await _open(CancellationToken.None);
                    await CommitAsync(connection, batch);
                }
                catch (Exception e)
                {
                    foreach (var write in batch) write.Done.TrySetException(e);
                    // A connection that failed a commit may be in any state; the next batch opens a new one.
                    if (connection != null) await connection.DisposeAsync();
                    connection = null;
                }
            }
        }
        finally
        {
            if (connection != null) await connection.DisposeAsync();
        }
    }

    private static async Task CommitAsync(DbConnection connection, List<Write> batch)
    {
        var results = new (int Value, Exception? Error)[batch.Count];
        await using (var transaction = await connection.BeginTransactionAsync())
        {
            for (var i = 0; i < batch.Count; i++)
            {
                await transaction.SaveAsync("write");
                try
                {
                    results[i] = (await batch[i].Work(connection, transaction), null);
                    await transaction.ReleaseAsync("write");
                }
                catch (Exception e)
                {
                    await transaction.RollbackAsync("write");
                    results[i] = (0, e);
                }
            }
            await transaction.CommitAsync();
        }
        for (var i = 0; i < batch.Count; i++)
        {
            if (results[i].Error is { } error) batch[i].Done.TrySetException(error);
            else batch[i].Done.TrySetResult(results[i].Value);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        await _loop;
    }

    private sealed record Write(Func<DbConnection, DbTransaction, Task<int>> Work, CancellationToken Cancellation)
    {
        public TaskCompletionSource<int> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
