using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using DataContext = Quillmark.Data.DataContext;

namespace Quillmark.Benchmarks.Data;

/// <summary>A read of all 10,000 rows of the item table into records.</summary>
[MemoryDiagnoser]
public class DataReadAllBenchmarks : SqliteContenders
{
    private static readonly byte[] _selectUtf8 = SqliteFile.Utf8(SqliteFile.SelectAllSql);

    [GlobalSetup]
    public void Setup() => Open(filled: true, writePragmas: false);

    [Benchmark(Description = "DataContext ReadAll, by position")]
    public List<ItemRecord> DataContextByPosition() => Verify(
        _context.Sql(SqliteFile.SelectAllSql)
            .ReadAll(r => new ItemRecord(r.Get<long>(0), r.Get<string>(1)!, r.Get<double>(2), r.Get<int>(3))));

    [Benchmark(Description = "DataContext ReadAll, by name")]
    public List<ItemRecord> DataContextByName() => Verify(
        _context.Sql(SqliteFile.SelectAllSql)
            .ReadAll(r => new ItemRecord(r.Get<long>("id"), r.Get<string>("name")!, r.Get<double>("score"), r.Get<int>("level"))));

    [Benchmark(Baseline = true, Description = "raw C API through SQLitePCLRaw")]
    public List<ItemRecord> Raw()
    {
        var list = new List<ItemRecord>();
        using var statement = SqliteFile.Prepare(_raw, _selectUtf8);
        int rc;
        while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
        {
            list.Add(new ItemRecord(
                raw.sqlite3_column_int64(statement, 0),
                raw.sqlite3_column_text(statement, 1).utf8_to_string(),
                raw.sqlite3_column_double(statement, 2),
                raw.sqlite3_column_int(statement, 3)));
        }

        SqliteFile.Check(rc, _raw);
        return Verify(list);
    }

    [Benchmark(Description = "reference: raw function pointers, no mutex")]
    public List<ItemRecord> RawPointersRead()
    {
        var list = new List<ItemRecord>();
        var statement = _pointers.Prepare(_selectUtf8);
        int rc;
        while ((rc = RawPointers.Step(statement)) == raw.SQLITE_ROW)
        {
            list.Add(new ItemRecord(
                RawPointers.ColumnInt64(statement, 0),
                RawPointers.ColumnString(statement, 1),
                RawPointers.ColumnDouble(statement, 2),
                RawPointers.ColumnInt(statement, 3)));
        }

        RawPointers.Finalize(statement);
        RawPointers.Check(rc);
        return Verify(list);
    }

    [Benchmark(Description = "Microsoft.Data.Sqlite")]
    public List<ItemRecord> Ado()
    {
        var list = new List<ItemRecord>();
        using var command = new SqliteCommand(SqliteFile.SelectAllSql, _ado);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            list.Add(new ItemRecord(reader.GetInt64(0), reader.GetString(1), reader.GetDouble(2), reader.GetInt32(3)));
        }

        return Verify(list);
    }

    [Benchmark(Description = "sqlite-net-pcl, Query")]
    public List<NetItem> SqliteNet()
    {
        var list = _net.Query<NetItem>(SqliteFile.SelectAllSql);
        return list.Count == SqliteFile.RowCount ? list : throw new InvalidOperationException("Read " + list.Count + " rows.");
    }

    private static List<ItemRecord> Verify(List<ItemRecord> list)
    {
        if (list.Count != SqliteFile.RowCount || list[^1].Name != SqliteFile.Names[^1] || list[^1].Level != SqliteFile.Level(SqliteFile.RowCount - 1))
        {
            throw new InvalidOperationException("Read " + list.Count + " rows, or wrong values.");
        }

        return list;
    }
}
