/*
 * Keeps the game's event queue and key-value pairs in one SQLite file. ApplyRevisions has to run
 * before the other queries, since it creates the tables they use. Events enter through Enqueue and
 * leave through SendBatch in id order, while Peek only looks. No connection is held between calls:
 * the path and connection string are the only state of an instance.
 */
using System.Globalization;
using Quillmark.Data;

namespace Quillmark.Demo.HostData;

/// <summary>
/// The host game's local database: the queue of analytics events waiting to be sent, a key-value dictionary and the
/// record of applied schema revisions. Every call is one short unit of work with its own data context.
/// </summary>
public sealed class HostDatabase
{
    /// <summary>
    /// Applied in array order. A number already recorded in a file is skipped there, so editing an
    /// old entry changes new files only; a schema change needs a new entry with an unused number.
    /// </summary>
    private static readonly (int Revision, string Sql)[] _revisions =
    [
        (1, "CREATE TABLE analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, payload TEXT NOT NULL, created_at DATETIME NOT NULL)"),
        (2, "CREATE TABLE dictionary (key TEXT PRIMARY KEY, value TEXT NOT NULL, updated_at DATETIME NOT NULL)"),
        (3, "CREATE INDEX analytics_events_created ON analytics_events (created_at)"),
    ];

    private readonly string _connectionString;

    public HostDatabase(string path)
    {
        Path = path;
        // Empty for a bare file name such as "game.db", where there is no folder to create.
        var directory = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        _connectionString = $"Data Source={path};Version=3";
    }

    public string Path { get; }

    /// <summary>
    /// The Create option matters: without it a missing data folder comes back as an empty string
    /// and the path would turn relative.
    /// </summary>
    public static string DefaultPath =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quillmark", "game.db");

    /// <summary>Applies the revisions the file lacks, each in its own transaction with its record; returns how many ran.</summary>
    public int ApplyRevisions()
    {
        // Has to exist before the loop, which queries it for each revision.
        using (var context = Open())
        {
            context.Sql("CREATE TABLE IF NOT EXISTS schema_revisions (revision INTEGER PRIMARY KEY, applied_at DATETIME NOT NULL)").Execute();
        }

        var applied = 0;
        foreach (var (revision, sql) in _revisions)
        {
            using var context = Open();
            context.BeginTransaction();
            // Each number is looked up by itself rather than compared with the highest, so a gap
            // is filled too: a file with 1 and 3 still gets 2.
            var present = context.Sql("SELECT COUNT(*) FROM schema_revisions WHERE revision = @revision").Set("revision", revision).Read<long>();
            if (present > 0)
            {
                continue;
            }

            context.Sql(sql).Execute();
            context.Sql("INSERT INTO schema_revisions (revision, applied_at) VALUES (@revision, @at)")
                .Set("revision", revision)
                .Set("at", DateTime.UtcNow)
                .Execute();
            context.Commit();
            applied++;
        }

        return applied;
    }

    public int LatestRevision()
    {
        using var context = Open();
        // MAX over an empty table is NULL, which COALESCE turns into 0.
        return (int)context.Sql("SELECT COALESCE(MAX(revision), 0) FROM schema_revisions").Read<long>();
    }

    public long Enqueue(string name, string payload)
    {
        using var context = Open();
        context.Sql("INSERT INTO analytics_events (name, payload, created_at) VALUES (@name, @payload, @at); SELECT last_insert_rowid()")
            .Set("name", name)
            .Set("payload", payload)
            .Set("at", DateTime.UtcNow);
        // This read is what runs the insert. Both statements share one connection because
        // last_insert_rowid() is kept per connection.
        return context.Read<long>();
    }

    public long CountEvents()
    {
        using var context = Open();
        return context.Sql("SELECT COUNT(*) FROM analytics_events").Read<long>();
    }

    public List<QueuedEvent> Peek(int count)
    {
        using var context = Open();
        // AUTOINCREMENT ids only grow, so id order is oldest first. SQLite treats a negative limit
        // as no limit.
        return context.Sql("SELECT id, name, payload, created_at FROM analytics_events ORDER BY id LIMIT @count")
            .Set("count", count)
            .ReadAll(record => new QueuedEvent(
                record.Get<long>("id"),
                record.Get<string>("name") ?? string.Empty,
                record.Get<string>("payload") ?? string.Empty,
                record.Get<DateTime>("created_at")));
    }

    /// <summary>Takes the oldest events off the queue in one transaction: read a batch, hand it on, delete it.</summary>
    public List<QueuedEvent> SendBatch(int count, Action<IReadOnlyList<QueuedEvent>> send)
    {
        using var context = Open();
        context.BeginTransaction();
        var batch = context.Sql("SELECT id, name, payload, created_at FROM analytics_events ORDER BY id LIMIT @count")
            .Set("count", count)
            .ReadAll(record => new QueuedEvent(
                record.Get<long>("id"),
                record.Get<string>("name") ?? string.Empty,
                record.Get<string>("payload") ?? string.Empty,
                record.Get<DateTime>("created_at")));
        // Returning here means the callback never receives an empty batch.
        if (batch.Count == 0)
        {
            return batch;
        }

        // Runs before the delete, inside the open transaction: if it throws, the delete and commit
        // are skipped and the events stay queued.
        send(batch);
        // The batch holds the lowest ids in ascending order, so its last id bounds it: for 4, 5
        // and 7 this deletes up to 7 and leaves 8.
        context.Sql("DELETE FROM analytics_events WHERE id <= @last").Set("last", batch[^1].Id).Execute();
        context.Commit();
        return batch;
    }

    public void SetValue(string key, string value)
    {
        using var context = Open();
        // An existing key has its value and time overwritten in the same statement, so no lookup
        // is needed first.
        context.Sql("INSERT INTO dictionary (key, value, updated_at) VALUES (@key, @value, @at) ON CONFLICT(key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at")
            .Set("key", key)
            .Set("value", value)
            .Set("at", DateTime.UtcNow)
            .Execute();
    }

    public List<KeyValuePair<string, string>> Values()
    {
        using var context = Open();
        return context.Sql("SELECT key, value FROM dictionary ORDER BY key")
            .ReadAll(record => new KeyValuePair<string, string>(record.Get<string>("key") ?? string.Empty, record.Get<string>("value") ?? string.Empty));
    }

    /// <summary>
    /// The invariant culture keeps ':' as the time separator on each machine, as in "#7 login {}
    /// (09:05:03)".
    /// </summary>
    public static string Describe(QueuedEvent queued) =>
        string.Create(CultureInfo.InvariantCulture, $"#{queued.Id} {queued.Name} {queued.Payload} ({queued.CreatedAt:HH:mm:ss})");

    private DataContext Open() => new(_connectionString);
}
