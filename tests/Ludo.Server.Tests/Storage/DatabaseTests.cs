/*
 * Drives the SQLite Database class through migrations and units of work on a real file in a
 * temporary folder. The Open helper builds a Database over the same path each time, so calling it
 * again within a test plays the part of a server restart. Most tests migrate first, then write
 * through BeginAsync and check the outcome in a later unit, which sees only what was committed.
 * The later tests cover what could block or spoil that path: connections left inside a
 * transaction, a write unit that is never disposed, and a group commit that fails.
 */
using Ludo.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Storage;

public sealed class DatabaseTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, as xUnit builds a new instance per test. Nothing here creates
    /// it, and Open adds a further "sub" level, so Database has to make the missing folders itself.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private Database Open(params IMigration[] migrations) =>
        new(Path.Combine(_folder, "sub", "ludo.db"), migrations, NullLogger<Database>.Instance);

    /// <summary>
    /// Players has the higher version but is passed first in the migration test. The expected
    /// result of 5 before 100 therefore comes from the versions and not from the argument order.
    /// </summary>
    private static readonly SqlMigration Players = new(100, "players", "CREATE TABLE players (id TEXT PRIMARY KEY, coins REAL NOT NULL);");
    private static readonly SqlMigration Ledger = new(5, "ledger", "CREATE TABLE ledger (id INTEGER PRIMARY KEY, amount REAL NOT NULL);");

    [Fact]
    public void Migrate_creates_the_file_in_wal_mode_applies_steps_in_version_order_once_and_later_steps_on_a_later_start()
    {
        // Migrate returns the versions applied by this call, so a second start with the same steps
        // gives an empty list.
        Assert.Equal([5, 100], Open(Players, Ledger).Migrate());
        Assert.Empty(Open(Players, Ledger).Migrate());

        var added = new SqlMigration(101, "players_name", "ALTER TABLE players ADD COLUMN name TEXT;");
        Assert.Equal([101], Open(Players, added, Ledger).Migrate());

        // No migrations are needed to look at the file. WAL mode is stored in the database file,
        // so a new connection reports it as well.
        using var connection = Open().Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", command.ExecuteScalar());
        // The inner query sorts the rows before group_concat joins them, which makes the text
        // comparable.
        command.CommandText = "SELECT group_concat(version || ':' || name, ',') FROM (SELECT * FROM schema_version ORDER BY version);";
        Assert.Equal("5:ledger,100:players,101:players_name", command.ExecuteScalar());
    }

    [Fact]
    public void A_failing_step_leaves_no_trace_and_is_retried_on_the_next_start()
    {
        // The first statement works and the second fails, because there is no table "nowhere". If
        // "half" were not rolled back, the fixed step below would fail on creating it again.
        // Version 2 runs before Ledger's 5, so neither is recorded and the next start applies
        // both.
        var broken = new SqlMigration(2, "broken", "CREATE TABLE half (id INTEGER); INSERT INTO nowhere VALUES (1);");
        Assert.Throws<SqliteException>(() => Open(Ledger, broken).Migrate());

        var fixedStep = new SqlMigration(2, "fixed", "CREATE TABLE half (id INTEGER);");
        Assert.Equal([2, 5], Open(Ledger, fixedStep).Migrate());
    }

    [Fact]
    public void Two_steps_claiming_one_version_stop_the_start_but_one_step_registered_twice_is_one_step()
    {
        // The clash is found while the Database is being built, before Migrate is called, and the
        // message must name the version.
        var error = Assert.Throws<InvalidOperationException>(() => Open(Players, new SqlMigration(100, "wallet", "SELECT 1;")));
        Assert.Contains("100", error.Message);
        Assert.Equal([100], Open(Players, Players).Migrate());
    }

    [Fact]
    public async Task A_unit_of_work_commits_only_when_told_and_parameters_keep_input_out_of_the_sql()
    {
        var database = Open(Players);
        database.Migrate();
        // Spliced into the SQL text, this would close the literal and drop the table. Bound as a
        // parameter it is stored letter for letter, and the last query finds the row by it.
        const string hostile = "x'); DROP TABLE players; --";

        // Disposing the unit without a commit must undo the insert. The count of 1 below is the
        // other row alone.
        await using (var unit = await database.BeginAsync())
        {
            await unit.ExecuteAsync("INSERT INTO players (id, coins) VALUES ($id, $coins);", ("$id", "rolled-back"), ("$coins", 1.0));
        }
        await using (var unit = await database.BeginAsync())
        {
            await unit.ExecuteAsync("INSERT INTO players (id, coins) VALUES ($id, $coins);", ("$id", hostile), ("$coins", 2.5));
            await unit.CommitAsync();
        }

        await using var read = await database.BeginAsync();
        Assert.Equal(1L, await read.ScalarAsync("SELECT count(*) FROM players;"));
        Assert.Equal(2.5, await read.ScalarAsync("SELECT coins FROM players WHERE id = $id;", ("$id", hostile)));
    }

    [Fact]
    public async Task Concurrent_units_serialise_their_writes_without_losing_any()
    {
        var database = Open(Players);
        database.Migrate();
        await using (var seed = await database.BeginAsync())
        {
            await seed.ExecuteAsync("INSERT INTO players (id, coins) VALUES ('p', 0);");
            await seed.CommitAsync();
        }

        // Eight tasks add 1 ten times each, so the total must be 80.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            for (var i = 0; i < 10; i++)
            {
                // The read and the update share one unit, which must keep other writers out from
                // its start. If two units both read 5, both would write 6 and one increment would
                // be lost.
                await using var unit = await database.BeginAsync();
                // The column is REAL, so the value arrives as a boxed double, and unboxing it to
                // any other number type would throw.
                var coins = (double)(await unit.ScalarAsync("SELECT coins FROM players WHERE id = 'p';"))!;
                await unit.ExecuteAsync("UPDATE players SET coins = $c WHERE id = 'p';", ("$c", coins + 1));
                await unit.CommitAsync();
            }
        })));

        await using var read = await database.BeginAsync();
        Assert.Equal(80.0, await read.ScalarAsync("SELECT coins FROM players WHERE id = 'p';"));
    }

    /// <summary>Leaves the unit's connection inside a transaction the driver no longer knows of: what a failed
    /// rollback leaves behind.</summary>
    private static async Task LeaveInsideATransactionAsync(UnitOfWork unit)
    {
        // The driver's transaction has to end first, because SQLite refuses a BEGIN inside another
        // transaction. The raw BEGIN then opens one that the driver's objects do not track.
        await unit.Transaction.CommitAsync();
        await using var begin = unit.Connection.CreateCommand();
        begin.CommandText = "BEGIN;";
        await begin.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task Connections_left_inside_a_transaction_do_not_fail_the_hundreds_of_units_that_come_after()
    {
        using var database = Open(Players);
        database.Migrate();
        // One read unit and one write unit are spoilt, as the load below uses both kinds.
        await using (var poisoned = await database.BeginReadAsync())
        {
            await LeaveInsideATransactionAsync(poisoned);
        }
        await using (var poisoned = await database.BeginAsync())
        {
            await LeaveInsideATransactionAsync(poisoned);
        }

        // 300 at once, as 300 connections' requests: reads and writes mixed.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Task.WhenAll(Enumerable.Range(0, 300).Select(i => Task.Run(async () =>
        {
            for (var k = 0; k < 10; k++)
            {
                try
                {
                    // Of the 3000 units, 1000 write. When i divides by 3, k is 0, 3, 6 or 9, which
                    // gives four writes; other values of i give three. That makes 100 × (4 + 3 +
                    // 3), the count checked at the end.
                    if ((i + k) % 3 == 0)
                    {
                        await using var write = await database.BeginAsync();
                        // The id joins i and k, so no two writes clash on the primary key and any
                        // failure comes from the connections.
                        await write.ExecuteAsync("INSERT INTO players (id, coins) VALUES ($id, 1);", ("$id", $"{i}-{k}"));
                        await write.CommitAsync();
                    }
                    else
                    {
                        await using var read = await database.BeginReadAsync();
                        await read.ScalarAsync("SELECT count(*) FROM players;");
                    }
                }
                catch (Exception e)
                {
                    // Failures are collected so that the other units still run, and the assert can
                    // then show the messages.
                    failures.Add(e.Message);
                }
            }
        })));

        Assert.Empty(failures);
        await using var check = await database.BeginReadAsync();
        Assert.Equal(1000L, await check.ScalarAsync("SELECT count(*) FROM players;"));
    }

    [Fact]
    public async Task A_read_unit_refuses_writes()
    {
        using var database = Open(Players);
        database.Migrate();

        await using var read = await database.BeginReadAsync();

        // The error comes from SQLite itself, which shows that the connection refuses the write.
        var error = await Assert.ThrowsAsync<SqliteException>(() => read.ExecuteAsync("INSERT INTO players (id, coins) VALUES ('x', 1);"));
        Assert.Contains("readonly", error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task A_write_unit_lost_without_being_disposed_does_not_hold_the_writer_for_ever()
    {
        using var database = Open(Players);
        database.Migrate();
        await LoseAWriteUnitAsync(database);

        // The collection finds the unreachable unit, and the wait lets finalizers finish before
        // the next unit asks for the writer.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // The time limit turns a writer that is never released into a failure after ten seconds
        // instead of a hung run.
        await using (var next = await database.BeginAsync().WaitAsync(TimeSpan.FromSeconds(10)))
        {
            await next.ExecuteAsync("INSERT INTO players (id, coins) VALUES ('after', 1);");
            await next.CommitAsync();
        }
        await using var read = await database.BeginReadAsync();
        Assert.Equal("after", await read.ScalarAsync("SELECT group_concat(id) FROM players;"));
    }

    /// <summary>
    /// Kept out of line so that the test's own frame holds no reference to the unit. Inlined, it
    /// could stay reachable through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static async Task LoseAWriteUnitAsync(Database database)
    {
        var lost = await database.BeginAsync();
        await lost.ExecuteAsync("INSERT INTO players (id, coins) VALUES ('lost', 1);");
    }

    [Fact]
    public async Task Write_units_waiting_together_commit_together_and_when_that_commit_fails_none_of_them_is_kept()
    {
        // A deferred foreign key is checked only when the writer's transaction commits.
        var checkedLate = new SqlMigration(1, "late", """
            CREATE TABLE owners (id INTEGER PRIMARY KEY);
            CREATE TABLE pets (id INTEGER PRIMARY KEY, owner INTEGER REFERENCES owners(id) DEFERRABLE INITIALLY DEFERRED);
            INSERT INTO owners (id) VALUES (1);
            """);
        using var database = Open(checkedLate);
        database.Migrate();

        // Gets two units into one commit. The second asks for the writer while the first still
        // holds it, so it is already waiting when the first commits. The first commit is not
        // awaited before the second unit has done its work, since its outcome depends on the whole
        // group.
        async Task<(Task First, Task Second)> TwoInOneGroupAsync(long firstOwner, long secondOwner)
        {
            var first = await database.BeginAsync();
            var waiting = database.BeginAsync();
            await first.ExecuteAsync("INSERT INTO pets (owner) VALUES ($o);", ("$o", firstOwner));
            var firstCommit = first.CommitAsync();
            var second = await waiting;
            await second.ExecuteAsync("INSERT INTO pets (owner) VALUES ($o);", ("$o", secondOwner));
            var secondCommit = second.CommitAsync();
            // The empty continuation waits for both commits without rethrowing, so the caller can
            // inspect a failed task.
            await Task.WhenAll(firstCommit, secondCommit).ContinueWith(_ => { }, TaskScheduler.Default);
            first.Dispose();
            second.Dispose();
            return (firstCommit, secondCommit);
        }

        var good = await TwoInOneGroupAsync(1, 1);
        // Owner 99 does not exist. The insert itself passes because the key is deferred, then the
        // shared commit fails and takes the first unit's valid row with it.
        var spoilt = await TwoInOneGroupAsync(1, 99);

        Assert.True(good.First.IsCompletedSuccessfully && good.Second.IsCompletedSuccessfully);
        // A task wraps its failure in an AggregateException, so the type to check is the inner
        // one.
        Assert.IsType<DbUnitException>(spoilt.First.Exception!.InnerException);
        Assert.IsType<DbUnitException>(spoilt.Second.Exception!.InnerException);
        // A further write shows that the writer still works after a failed group commit.
        await using (var after = await database.BeginAsync())
        {
            await after.ExecuteAsync("INSERT INTO pets (owner) VALUES (1);");
            await after.CommitAsync();
        }
        await using var read = await database.BeginReadAsync();
        // Two rows from the good pair and one from the last unit make 3.
        Assert.Equal(3L, await read.ScalarAsync("SELECT count(*) FROM pets;"));
    }
}
