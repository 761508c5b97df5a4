/*
 * Plays through the host's typical database work from start to finish on a real file. Migrate
 * builds the schema from _revisions and is the first step of each test; the tests then queue and
 * drain events, overwrite dictionary keys, or hand the file to the sqlite3 tool. Contexts are
 * opened and disposed per unit of work, so later steps see only what was committed to the file.
 * The last test needs the sqlite3 executable on the path and fails with an explanation if it
 * cannot be started.
 */
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;

namespace Quillmark.Data.Tests;

/// <summary>The host's own units of work: schema migrations, the analytics queue and the key-value dictionary.</summary>
public sealed class UnitOfWorkTests : IDisposable
{
    private readonly TempDatabase _db = new();

    public void Dispose() => _db.Dispose();

    /// <summary>
    /// A revision's number is its index plus one, and only numbers above the recorded maximum are
    /// run. New entries therefore belong at the end: inserting one earlier would shift the numbers
    /// of those already applied.
    /// </summary>
    private static readonly string[] _revisions =
    [
        "CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, payload TEXT, created DATETIME NOT NULL)",
        "CREATE TABLE dictionary (key TEXT PRIMARY KEY, value TEXT)",
        "ALTER TABLE events ADD COLUMN attempts INT NOT NULL DEFAULT 0; CREATE INDEX events_created ON events (created)",
    ];

    /// <summary>Applies every pending revision, each in a transaction of its own with the row that records it.</summary>
    private static void Migrate(string connectionString, IReadOnlyList<string> revisions, TimeProvider clock)
    {
        using var context = new DataContext(connectionString);
        // Runs on every call, so it must tolerate a table that is already there.
        context.Sql("CREATE TABLE IF NOT EXISTS schema_revisions (revision INT PRIMARY KEY, applied_at DATETIME NOT NULL)").Execute();
        // MAX over an empty table still returns one row, holding NULL; that case counts as
        // revision 0, so the loop starts at 1.
        var current = context.Sql("SELECT MAX(revision) FROM schema_revisions").Read() is { IsNull: false } max ? (int)max.AsInt64() : 0;

        for (var revision = current + 1; revision <= revisions.Count; revision++)
        {
            // If a statement throws, Commit is never reached and the disposal of the context rolls
            // back both the schema change and its record. The revision then stays pending for the
            // next call.
            context.BeginTransaction()
                .Sql(revisions[revision - 1]).Execute()
                .Sql("INSERT INTO schema_revisions (revision, applied_at) VALUES (@revision, @appliedAt)")
                .Set("@revision", revision)
                .Set("@appliedAt", clock.GetUtcNow().UtcDateTime)
                .Execute()
                .Commit();
        }
    }

    [Fact]
    public void Migrations_apply_each_pending_revision_once_and_a_failing_revision_leaves_no_trace()
    {
        // The 125 milliseconds show whether fractions of a second survive being stored and read
        // back.
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 6, 1, 12, 0, 0, 125, TimeSpan.Zero));
        Migrate(_db.ConnectionString, _revisions[..2], clock);
        // Moves the clock so that revision 3 gets a different time from revisions 1 and 2, which
        // proves the first two are not applied again.
        clock.Advance(TimeSpan.FromDays(3));

        // The first statement of the broken revision succeeds and the second fails on a missing
        // table, so there is a column to undo.
        var broken = new[] { _revisions[0], _revisions[1], "ALTER TABLE events ADD COLUMN attempts INT; CREATE INDEX broken ON nowhere (x)" };
        Assert.Throws<DatabaseException>(() => Migrate(_db.ConnectionString, broken, clock));

        using (var check = _db.Open())
        {
            Assert.Equal(0L, check.Sql("SELECT COUNT(*) FROM pragma_table_info('events') WHERE name = 'attempts'").Read<long>());
        }

        Migrate(_db.ConnectionString, _revisions, clock);
        // Nothing is pending on this second call; running revision 3 again would fail on the
        // duplicate column.
        Migrate(_db.ConnectionString, _revisions, clock);

        using var context = _db.Open();
        var applied = context.Sql("SELECT revision, applied_at FROM schema_revisions ORDER BY revision")
            .ReadAll(r => (r.Get<int>("revision"), r.Get<DateTime>("applied_at")));
        // DateTime equality compares ticks and ignores Kind, so the expected values need no Kind.
        Assert.Equal(
            new[]
            {
                (1, new DateTime(2025, 6, 1, 12, 0, 0, 125)),
                (2, new DateTime(2025, 6, 1, 12, 0, 0, 125)),
                (3, new DateTime(2025, 6, 4, 12, 0, 0, 125)),
            },
            applied);
        Assert.Equal(1L, context.Sql("SELECT COUNT(*) FROM pragma_table_info('events') WHERE name = 'attempts'").Read<long>());
    }

    private sealed record QueuedEvent(long Id, string Name, string? Payload, DateTime Created, int Attempts);

    [Fact]
    public void The_analytics_queue_is_drained_in_batches_in_the_order_of_arrival()
    {
        Migrate(_db.ConnectionString, _revisions, TimeProvider.System);
        var start = new DateTime(2025, 1, 1, 8, 0, 0);
        using (var context = _db.Open())
        {
            context.BeginTransaction();
            for (var i = 0; i < 25; i++)
            {
                // Rows are one second and one tick apart, so the later comparison fails if storage
                // loses even 100 nanoseconds. The payload is null for i = 0, 5, 10, 15 and 20,
                // which gives the five nulls counted below.
                context.Sql("INSERT INTO events (name, payload, created) VALUES (@name, @payload, @created)")
                    .Set("name", "level_up")
                    .Set("payload", i % 5 == 0 ? null : $"{{\"level\":{i}}}")
                    .Set("created", start.AddSeconds(i).AddTicks(i))
                    .Execute();
            }

            context.Commit();
        }

        var sent = new List<QueuedEvent>();
        // The 25 rows come out as batches of 10, 10 and 5; the fourth read is empty and ends the
        // loop.
        while (true)
        {
            using var context = _db.Open();
            var batch = context.Sql("SELECT id, name, payload, created, attempts FROM events ORDER BY created LIMIT @size")
                .Set("size", 10)
                .ReadAll(r => new QueuedEvent(r.Get<long>("id"), r.Get<string>("name")!, r.Get<string>("payload"), r.Get<DateTime>("created"), r.Get<int>("attempts")));
            if (batch.Count == 0)
            {
                break;
            }

            sent.AddRange(batch);
            // Deleting by the highest id matches the batch only because the events were inserted
            // in order of creation, so ids and times rise together. With out-of-order times this
            // could remove events not yet sent, which the count check below would reveal.
            context.BeginTransaction()
                .Sql("DELETE FROM events WHERE id <= @lastId").Set("lastId", batch[^1].Id).Execute(out var deleted)
                .Commit();
            Assert.Equal(batch.Count, deleted);
        }

        Assert.Equal(Enumerable.Range(0, 25).Select(i => start.AddSeconds(i).AddTicks(i)), sent.Select(e => e.Created));
        Assert.Equal(5, sent.Count(e => e.Payload is null));
        Assert.Equal("{\"level\":24}", sent[^1].Payload);
        Assert.Equal(0L, _db.Count("events"));
    }

    [Fact]
    public void The_key_value_dictionary_keeps_the_last_value_of_each_key()
    {
        Migrate(_db.ConnectionString, _revisions, TimeProvider.System);
        using var context = _db.Open();

        // "music" comes twice; key is the primary key, so the second insert replaces the first row
        // and two rows remain.
        foreach (var (key, value) in new[] { ("music", "on"), ("language", "de"), ("music", "off") })
        {
            context.Sql("INSERT OR REPLACE INTO dictionary (key, value) VALUES (@key, @value)").Set("key", key).Set("value", value).Execute();
        }

        Assert.Equal("off", context.Sql("SELECT value FROM dictionary WHERE key = @key").Set("key", "music").Read<string>());
        // A query without a row gives null for a string, not an exception.
        Assert.Null(context.Sql("SELECT value FROM dictionary WHERE key = @key").Set("key", "volume").Read<string>());
        Assert.Equal(2L, _db.Count("dictionary"));
    }

    [Fact]
    public void The_database_file_is_standard_sqlite_that_the_command_line_tool_reads_and_writes()
    {
        Migrate(_db.ConnectionString, _revisions, TimeProvider.System);
        using (var context = _db.Open())
        {
            context.Sql("INSERT INTO events (name, payload, created) VALUES (@name, @payload, @created)")
                .Set("name", "start").Set("payload", "é").Set("created", new DateTime(2025, 2, 3, 4, 5, 6, 700)).Execute();
        }

        // The tool prints one line per row with columns separated by a bar: the integrity result,
        // the journal mode, the event, and the latest revision. The 700 milliseconds are stored as
        // ".7", without trailing zeros.
        Assert.Equal("ok\ndelete\nstart|é|2025-02-03 04:05:06.7|text\n3",
            Sqlite3("PRAGMA integrity_check; PRAGMA journal_mode; SELECT name, payload, created, typeof(created) FROM events; SELECT MAX(revision) FROM schema_revisions;"));

        // Writes the ISO form with "T" and "Z", which differs from the form the context writes
        // itself.
        Sqlite3("INSERT INTO events (name, created) VALUES ('from-cli', '2025-02-03T04:05:06Z');");

        using var reader = _db.Open();
        var created = reader.Sql("SELECT created FROM events WHERE name = 'from-cli'").Read<DateTime>();
        // The "Z" marks the stored time as UTC, and the read returns that instant in local time,
        // so the expected value is converted too and holds in any time zone.
        Assert.Equal(new DateTime(2025, 2, 3, 4, 5, 6, DateTimeKind.Utc).ToLocalTime(), created);
    }

    private string Sqlite3(string sql)
    {
        var start = new ProcessStartInfo("sqlite3") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-batch", "-noheader", _db.Path, sql })
        {
            // ArgumentList passes the SQL as a single argument, so its quotes and spaces need no
            // escaping here.
            start.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("This test needs the sqlite3 command-line tool (Debian package sqlite3).", e);
        }

        using (process)
        {
            // Output is read to its end before the wait, because a child process blocked on a full
            // pipe would not exit.
            var output = process.StandardOutput.ReadToEnd();
            var errors = process.StandardError.ReadToEnd();
            Assert.True(process.WaitForExit(30_000), "sqlite3 did not finish");
            Assert.True(process.ExitCode == 0, errors);
            return output.TrimEnd('\n');
        }
    }
}
