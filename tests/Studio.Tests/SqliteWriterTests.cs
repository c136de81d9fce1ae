/*
 * Checks how SqliteWriter groups queued writes into transactions while keeping their outcomes
 * apart. A first write is held open until others have queued behind it: two that succeed, one that
 * throws after its insert and one whose token is already cancelled. Each caller must get its own
 * result or exception, and a write after disposal must be refused. At the end a separate
 * connection reads the table to see which rows were really committed.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Studio.Storage;

namespace Studio.Tests;

public sealed class SqliteWriterTests
{
    [Fact]
    public async Task WritesCommittedTogetherStandAloneAFailingOneUndoesOnlyItself()
    {
        var folder = Directory.CreateTempSubdirectory("studio-writer-").FullName;
        // Without pooling, closing a connection also releases the file, which the folder's
        // deletion at the end relies on.
        var connectionString = $"Data Source={Path.Combine(folder, "w.db")};Pooling=False";
        async ValueTask<DbConnection> Open(CancellationToken cancellation)
        {
            var connection = new SqliteConnection(connectionString);
            await connection.OpenAsync(cancellation);
            return connection;
        }
        await using (var setup = await Open(default))
        {
            await using var create = setup.CreateCommand();
            create.CommandText = "CREATE TABLE t (v INTEGER)";
            await create.ExecuteNonQueryAsync();
        }
        var writer = new SqliteWriter(Open);
        // Builds a write that inserts one value and returns it, so a result can be matched to its
        // caller.
        Func<DbConnection, DbTransaction, Task<int>> Insert(int value, bool fail = false) => async (connection, transaction) =>
        {
            await using var command = connection.CreateCommand();
            // Microsoft.Data.Sqlite refuses a command without its transaction while the connection
            // has one pending.
            command.Transaction = transaction;
            command.CommandText = $"INSERT INTO t VALUES ({value})";
            await command.ExecuteNonQueryAsync();
            // Thrown after the insert has run, so the row is there to be undone; throwing earlier
            // would prove nothing about the rollback.
            if (fail) throw new InvalidOperationException("refused");
            return value;
        };

        // The first write holds its commit open, so the next three queue up and go into one transaction together.
        var release = new TaskCompletionSource();
        var first = writer.WriteAsync(async (c, t) => { await release.Task; return await Insert(1)(c, t); }, default);
        var batch = new[] { writer.WriteAsync(Insert(2), default), writer.WriteAsync(Insert(3, fail: true), default), writer.WriteAsync(Insert(4), default) };
        using var cancelled = new CancellationTokenSource();
        await cancelled.CancelAsync();
        // The token is cancelled before the call and the first write still blocks, so this one
        // must end as cancelled and leave no row.
        var dropped = writer.WriteAsync(Insert(5), cancelled.Token);
        release.SetResult();

        Assert.Equal(1, await first);
        Assert.Equal(2, await batch[0]);
        Assert.Equal("refused", (await Assert.ThrowsAsync<InvalidOperationException>(() => batch[1])).Message);
        Assert.Equal(4, await batch[2]);
        // ThrowsAny also accepts derived types such as TaskCanceledException; ThrowsAsync would
        // demand the exact type.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => dropped);
        await writer.DisposeAsync();
        await Assert.ThrowsAsync<ObjectDisposedException>(() => writer.WriteAsync(Insert(6), default));

        await using var check = await Open(default);
        await using var read = check.CreateCommand();
        read.CommandText = "SELECT group_concat(v) FROM (SELECT v FROM t ORDER BY v)";
        // 3 was rolled back, 5 cancelled and 6 refused, which leaves 1, 2 and 4.
        Assert.Equal("1,2,4", await read.ExecuteScalarAsync());
        Directory.Delete(folder, recursive: true);
    }
}
