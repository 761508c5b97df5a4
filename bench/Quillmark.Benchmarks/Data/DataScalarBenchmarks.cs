using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using DataContext = Quillmark.Data.DataContext;

namespace Quillmark.Benchmarks.Data;

/// <summary>1,000 scalar reads, each one row found by its key.</summary>
[MemoryDiagnoser]
public class DataScalarBenchmarks : SqliteContenders
{
    public const int Reads = 1_000;

    private static readonly byte[] _selectUtf8 = SqliteFile.Utf8(SqliteFile.SelectScoreSql);

    [GlobalSetup]
    public void Setup() => Open(filled: true, writePragmas: false);

    [Benchmark(Description = "DataContext Read<T>")]
    public double DataContextRead()
    {
        var sum = 0.0;
        for (var i = 0; i < Reads; i++)
        {
            sum += _context.Sql(SqliteFile.SelectScoreSql).Set("@id", (long)i).Read<double>();
        }

        return Verify(sum);
    }

    [Benchmark(Baseline = true, Description = "raw C API, prepared anew")]
    public double RawPreparedAnew()
    {
        var sum = 0.0;
        for (var i = 0; i < Reads; i++)
        {
            using var statement = SqliteFile.Prepare(_raw, _selectUtf8);
            raw.sqlite3_bind_int64(statement, 1, i);
            SqliteFile.Check(raw.sqlite3_step(statement), _raw);
            sum += raw.sqlite3_column_double(statement, 0);
        }

        return Verify(sum);
    }

    [Benchmark(Description = "raw C API, prepared once")]
    public double RawPreparedOnce()
    {
        var sum = 0.0;
        using var statement = SqliteFile.Prepare(_raw, _selectUtf8);
        for (var i = 0; i < Reads; i++)
        {
            raw.sqlite3_bind_int64(statement, 1, i);
            SqliteFile.Check(raw.sqlite3_step(statement), _raw);
            sum += raw.sqlite3_column_double(statement, 0);
            raw.sqlite3_reset(statement);
        }

        return Verify(sum);
    }

    [Benchmark(Description = "Microsoft.Data.Sqlite, new command")]
    public double AdoNewCommand()
    {
        var sum = 0.0;
        for (var i = 0; i < Reads; i++)
        {
            using var command = new SqliteCommand(SqliteFile.SelectScoreSql, _ado);
            command.Parameters.AddWithValue("@id", (long)i);
            sum += (double)command.ExecuteScalar()!;
        }

        return Verify(sum);
    }

    [Benchmark(Description = "Microsoft.Data.Sqlite, reused command")]
    public double AdoReusedCommand()
    {
        var sum = 0.0;
        using var command = new SqliteCommand(SqliteFile.SelectScoreSql, _ado);
        var id = command.Parameters.Add("@id", SqliteType.Integer);
        for (var i = 0; i < Reads; i++)
        {
            id.Value = (long)i;
            sum += (double)command.ExecuteScalar()!;
        }

        return Verify(sum);
    }

    [Benchmark(Description = "sqlite-net-pcl, ExecuteScalar")]
    public double SqliteNet()
    {
        var sum = 0.0;
        for (var i = 0; i < Reads; i++)
        {
            sum += _net.ExecuteScalar<double>(SqliteFile.SelectScoreSql, (long)i);
        }

        return Verify(sum);
    }

    private static double Verify(double sum)
    {
        // Scores are i / 2, so the first thousand add up to 999 * 1000 / 4.
        const double expected = (Reads - 1) * Reads / 4.0;
        return sum == expected ? sum : throw new InvalidOperationException("Sum " + sum + ", expected " + expected + ".");
    }
}
