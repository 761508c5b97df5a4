using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using DataContext = Quillmark.Data.DataContext;

namespace Quillmark.Benchmarks.Data;

/// <summary>
/// 10,000 inserts of four typed columns in one transaction. Every contender keeps its connection open across
/// operations; each operation empties the table, inserts and commits.
/// </summary>
[MemoryDiagnoser]
public class DataInsertBenchmarks : SqliteContenders
{
    private readonly byte[] _text = new byte[64];
    private static readonly byte[] _insertUtf8 = SqliteFile.Utf8(SqliteFile.InsertSql);

    [GlobalSetup]
    public void Setup() => Open(filled: false, writePragmas: true);

    [Benchmark(Description = "DataContext")]
    public int DataContextInsert()
    {
        var names = SqliteFile.Names;
        var context = _context;
        context.BeginTransaction();
        context.Sql("DELETE FROM item").Execute();
        var rows = 0;
        for (var i = 0; i < SqliteFile.RowCount; i++)
        {
            context.Sql(SqliteFile.InsertSql)
                .Set("@id", (long)i)
                .Set("@name", names[i])
                .Set("@score", SqliteFile.Score(i))
                .Set("@level", SqliteFile.Level(i))
                .Execute(out var changed);
            rows += changed;
        }

        context.Commit();
        return Verify(rows);
    }

    [Benchmark(Baseline = true, Description = "raw C API through SQLitePCLRaw, prepared anew")]
    public int RawPreparedAnew()
    {
        var names = SqliteFile.Names;
        var db = _raw;
        SqliteFile.Exec(db, "BEGIN IMMEDIATE");
        SqliteFile.Exec(db, "DELETE FROM item");
        var rows = 0;
        for (var i = 0; i < SqliteFile.RowCount; i++)
        {
            using var statement = SqliteFile.Prepare(db, _insertUtf8);
            rows += BindAndStep(db, statement, i, names[i]);
        }

        SqliteFile.Exec(db, "COMMIT");
        return Verify(rows);
    }

    [Benchmark(Description = "raw C API through SQLitePCLRaw, prepared once")]
    public int RawPreparedOnce()
    {
        var names = SqliteFile.Names;
        var db = _raw;
        SqliteFile.Exec(db, "BEGIN IMMEDIATE");
        SqliteFile.Exec(db, "DELETE FROM item");
        var rows = 0;
        using (var statement = SqliteFile.Prepare(db, _insertUtf8))
        {
            for (var i = 0; i < SqliteFile.RowCount; i++)
            {
                rows += BindAndStep(db, statement, i, names[i]);
                raw.sqlite3_reset(statement);
            }
        }

        SqliteFile.Exec(db, "COMMIT");
        return Verify(rows);
    }

    [Benchmark(Description = "reference: raw function pointers, no mutex, prepared anew")]
    public int RawPointersPreparedAnew()
    {
        var names = SqliteFile.Names;
        var db = _pointers;
        db.Exec("BEGIN IMMEDIATE\0"u8);
        db.Exec("DELETE FROM item\0"u8);
        var rows = 0;
        for (var i = 0; i < SqliteFile.RowCount; i++)
        {
            var statement = db.Prepare(_insertUtf8);
            var length = Encoding.UTF8.GetBytes(names[i], _text);
            RawPointers.BindInt64(statement, 1, i);
            RawPointers.BindText(statement, 2, _text.AsSpan(0, length));
            RawPointers.BindDouble(statement, 3, SqliteFile.Score(i));
            RawPointers.BindInt(statement, 4, SqliteFile.Level(i));
            RawPointers.Check(RawPointers.Step(statement));
            rows += db.Changes();
            RawPointers.Finalize(statement);
        }

        db.Exec("COMMIT\0"u8);
        return Verify(rows);
    }

    [Benchmark(Description = "Microsoft.Data.Sqlite, new command")]
    public int AdoNewCommand()
    {
        var names = SqliteFile.Names;
        using var transaction = _ado.BeginTransaction();
        using (var delete = new SqliteCommand("DELETE FROM item", _ado, transaction))
        {
            delete.ExecuteNonQuery();
        }

        var rows = 0;
        for (var i = 0; i < SqliteFile.RowCount; i++)
        {
            using var command = new SqliteCommand(SqliteFile.InsertSql, _ado, transaction);
            command.Parameters.AddWithValue("@id", (long)i);
            command.Parameters.AddWithValue("@name", names[i]);
            command.Parameters.AddWithValue("@score", SqliteFile.Score(i));
            command.Parameters.AddWithValue("@level", SqliteFile.Level(i));
            rows += command.ExecuteNonQuery();
        }

        transaction.Commit();
        return Verify(rows);
    }

    [Benchmark(Description = "Microsoft.Data.Sqlite, reused command")]
    public int AdoReusedCommand()
    {
        var names = SqliteFile.Names;
        using var transaction = _ado.BeginTransaction();
        using (var delete = new SqliteCommand("DELETE FROM item", _ado, transaction))
        {
            delete.ExecuteNonQuery();
        }

        using var command = new SqliteCommand(SqliteFile.InsertSql, _ado, transaction);
        var id = command.Parameters.Add("@id", SqliteType.Integer);
        var name = command.Parameters.Add("@name", SqliteType.Text);
        var score = command.Parameters.Add("@score", SqliteType.Real);
        var level = command.Parameters.Add("@level", SqliteType.Integer);
        var rows = 0;
        for (var i = 0; i < SqliteFile.RowCount; i++)
        {
            id.Value = (long)i;
            name.Value = names[i];
            score.Value = SqliteFile.Score(i);
            level.Value = SqliteFile.Level(i);
            rows += command.ExecuteNonQuery();
        }

        transaction.Commit();
        return Verify(rows);
    }

    [Benchmark(Description = "sqlite-net-pcl, Insert")]
    public int SqliteNetInsert()
    {
        var names = SqliteFile.Names;
        var rows = 0;
        _net.RunInTransaction(() =>
        {
            _net.Execute("DELETE FROM item");
            var item = new NetItem();
            for (var i = 0; i < SqliteFile.RowCount; i++)
            {
                item.Id = i;
                item.Name = names[i];
                item.Score = SqliteFile.Score(i);
                item.Level = SqliteFile.Level(i);
                rows += _net.Insert(item);
            }
        });
        return Verify(rows);
    }

    private static int Verify(int rows) =>
        rows == SqliteFile.RowCount ? rows : throw new InvalidOperationException("Inserted " + rows + " rows.");

    private int BindAndStep(sqlite3 db, sqlite3_stmt statement, int i, string name)
    {
        // The best a caller of the C API can do with a text: encode it into a reused buffer and bind the bytes.
        var length = Encoding.UTF8.GetBytes(name, _text);
        raw.sqlite3_bind_int64(statement, 1, i);
        raw.sqlite3_bind_text(statement, 2, _text.AsSpan(0, length));
        raw.sqlite3_bind_double(statement, 3, SqliteFile.Score(i));
        raw.sqlite3_bind_int(statement, 4, SqliteFile.Level(i));
        SqliteFile.Check(raw.sqlite3_step(statement), db);
        return raw.sqlite3_changes(db);
    }
}
