using SQLitePCL;

namespace Quillmark.Benchmarks.Data;

/// <summary>
/// A temporary database file with the item table, and raw connections to it set up as the data context sets up
/// its own (synchronous NORMAL, journal DELETE), so that every contender works under the same durability rules.
/// </summary>
public sealed class SqliteFile : IDisposable
{
    public const int RowCount = 10_000;

    public const string CreateTable =
        "CREATE TABLE item (id INTEGER PRIMARY KEY, name TEXT NOT NULL, score DOUBLE NOT NULL, level INT NOT NULL)";

    public const string InsertSql = "INSERT INTO item (id, name, score, level) VALUES (@id, @name, @score, @level)";

    public const string SelectAllSql = "SELECT id, name, score, level FROM item";

    public const string SelectScoreSql = "SELECT score FROM item WHERE id = @id";

    private static readonly string[] _names = BuildNames();

    static SqliteFile()
    {
        Batteries_V2.Init();
    }

    public SqliteFile(bool filled)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quillmark-bench-" + Guid.NewGuid().ToString("N") + ".db");
        using var setup = OpenRaw();
        Exec(setup, CreateTable);
        if (filled)
        {
            Exec(setup, "BEGIN");
            using (var insert = Prepare(setup, InsertSql))
            {
                for (var i = 0; i < RowCount; i++)
                {
                    raw.sqlite3_bind_int64(insert, 1, i);
                    raw.sqlite3_bind_text(insert, 2, Names[i]);
                    raw.sqlite3_bind_double(insert, 3, Score(i));
                    raw.sqlite3_bind_int(insert, 4, Level(i));
                    Check(raw.sqlite3_step(insert), setup);
                    raw.sqlite3_reset(insert);
                }
            }

            Exec(setup, "COMMIT");
        }
    }

    /// <summary>The names of the rows, made once so that no contender pays for formatting them.</summary>
    public static string[] Names => _names;

    public string Path { get; }

    public string ConnectionString => "Data Source=" + Path + ";Version=3;";

    public static double Score(int i) => i * 0.5;

    public static int Level(int i) => i % 100;

    public sqlite3 OpenRaw()
    {
        Check(raw.sqlite3_open_v2(Path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null), null);
        Exec(db, "PRAGMA synchronous=Normal");
        Exec(db, "PRAGMA journal_mode=Delete");
        return db;
    }

    public static void Exec(sqlite3 db, string sql) => Check(raw.sqlite3_exec(db, sql), db);

    /// <summary>
    /// The UTF-8 bytes of a statement and a closing zero byte, made once: a caller of the C API that cares encodes its
    /// SQL once. Passed with the zero byte counted, the text is the cheapest form for SQLite to prepare: without it,
    /// SQLite copies the text at every prepare to end it itself.
    /// </summary>
    public static byte[] Utf8(string sql)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(sql) + 1];
        System.Text.Encoding.UTF8.GetBytes(sql, bytes);
        return bytes;
    }

    public static sqlite3_stmt Prepare(sqlite3 db, ReadOnlySpan<byte> sql)
    {
        Check(raw.sqlite3_prepare_v2(db, sql, out var statement), db);
        return statement;
    }

    public static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        Check(raw.sqlite3_prepare_v2(db, sql, out var statement), db);
        return statement;
    }

    public static void Check(int rc, sqlite3? db)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE))
        {
            throw new InvalidOperationException("SQLite error " + rc + ": " + (db is null ? "" : raw.sqlite3_errmsg(db).utf8_to_string()));
        }
    }

    public void Dispose()
    {
        foreach (var file in new[] { Path, Path + "-journal" })
        {
            try
            {
                File.Delete(file);
            }
            catch (IOException)
            {
                // A file still held by a contender's pool goes with the temporary folder.
            }
        }
    }

    private static string[] BuildNames()
    {
        var names = new string[RowCount];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = "item-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return names;
    }
}
