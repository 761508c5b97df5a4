using Quillmark.Data;

namespace Quillmark.Reliability.Tests.Data;

/// <summary>
/// A real file system that fills up at the two moments a unit's writes reach the disk in one piece: the COMMIT
/// itself (a transaction whose pages fit the page cache writes nothing before it), and a statement whose pages
/// spill out of a small page cache in the middle of a read.
/// </summary>
public sealed class FullDiskStatementTests
{
    private const int SqliteAbort = 4;
    private const int SqliteFull = 13;
    private const int SizeKibibytes = 256;

    [TmpfsFact]
    public void A_commit_that_meets_a_full_disk_keeps_nothing_of_the_unit_and_the_context_still_disposes_cleanly()
    {
        using var tmpfs = new SmallTmpfs(SizeKibibytes);
        using var db = new UnitDatabase(tmpfs.Path);
        using (var first = db.Open())
        {
            first.BeginTransaction().Sql("INSERT INTO orders (id, player, amount) VALUES (1, 'p', 1); INSERT INTO grants (order_id, pack) VALUES (1, 'g')")
                .Execute().Commit();
        }

        using (var context = db.Open())
        {
            // About 400 KiB of pages in a cache of 2 MiB: the statements succeed, and only the COMMIT writes them.
            context.BeginTransaction()
                .Sql("INSERT INTO orders (id, player, amount) VALUES (2, 'p', 2)").Execute()
                .Sql("INSERT INTO grants (order_id, pack, payload) VALUES (2, 'g', @payload)").Set("payload", new string('x', 400 * 1024)).Execute();

            var error = Assert.Throws<DatabaseException>(() => context.Commit());
            Assert.Equal(SqliteFull, error.ResultCode & 0xFF);

            // SQLite rolled the transaction back by itself; the unit is refused from here on, and disposing skips the ROLLBACK.
            Assert.True(context.Transaction!.IsRolledBack, "the failed commit left the transaction open");
            Assert.Equal(SqliteAbort, Assert.Throws<DatabaseException>(() => context.Commit()).ResultCode);
            Assert.Equal(SqliteAbort, Assert.Throws<DatabaseException>(() => context.Sql("SELECT 1").Read()).ResultCode);
        }

        Assert.Equal("ok", db.IntegrityCheck());
        Assert.Equal(0, db.HalfUnits());
        Assert.Equal([1L], db.OrderIds());

        // The space that the failed commit took is given back: a small unit fits again.
        using var next = db.Open();
        next.BeginTransaction().Sql("INSERT INTO orders (id, player, amount) VALUES (3, 'p', 3); INSERT INTO grants (order_id, pack) VALUES (3, 'g')")
            .Execute().Commit();
        Assert.Equal([1L, 3L], db.OrderIds().Order());
    }

    // Outside a transaction such a statement commits as it ends, after its first row: the full disk is met there.
    [TmpfsTheory]
    [InlineData("Execute")]
    [InlineData("Read")]
    public void A_write_with_returned_rows_that_fills_the_disk_on_its_own_fails_with_the_full_code_and_keeps_nothing(string operation)
    {
        using var tmpfs = new SmallTmpfs(SizeKibibytes);
        using var db = new UnitDatabase(tmpfs.Path);
        using (var context = db.Open())
        {
            context.Sql("INSERT INTO grants (order_id, pack, payload) VALUES (1, 'g', @payload) RETURNING order_id")
                .Set("payload", new string('x', 400 * 1024));

            var error = Assert.Throws<DatabaseException>(() =>
            {
                if (operation == "Execute")
                {
                    context.Execute();
                }
                else
                {
                    context.Read<long>();
                }
            });

            Assert.Equal(SqliteFull, error.ResultCode & 0xFF);

            // The failed commit was undone at once: no journal is left for the next opening to roll back.
            Assert.False(File.Exists(db.Path + "-journal"), "the failed commit left its journal");
        }

        Assert.Equal("ok", db.IntegrityCheck());
        Assert.Equal(0L, db.Scalar("SELECT COUNT(*) FROM grants"));

        // The room the failed write took is given back: the same write, smaller, is kept.
        using var next = db.Open();
        Assert.Equal(2L, next.Sql("INSERT INTO grants (order_id, pack, payload) VALUES (2, 'g', 'small') RETURNING order_id").Read<long>());
        Assert.Equal(1L, db.Scalar("SELECT COUNT(*) FROM grants"));
    }

    [TmpfsFact]
    public void A_read_whose_tail_fills_the_disk_ends_the_unit_and_runs_nothing_after_it_in_autocommit()
    {
        using var tmpfs = new SmallTmpfs(SizeKibibytes);
        using var db = new UnitDatabase(tmpfs.Path);
        using (var context = db.Open())
        {
            // A page cache of a few pages spills the big statement's pages to the file while it runs.
            context.Sql("PRAGMA cache_size = 4").Execute();
            context.BeginTransaction().Sql("INSERT INTO orders (id, player, amount) VALUES (1, 'p', 1)").Execute();

            var amounts = context.Sql(
                "SELECT amount FROM orders WHERE id = 1;" +
                " WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 100)" +
                " INSERT INTO grants (order_id, pack, payload) SELECT 1000 + i, 'g', randomblob(4000) FROM n;" +
                " INSERT INTO grants (order_id, pack) VALUES (1, 'g')")
                .ReadAll(r => r.Get<int>(0));

            Assert.Equal([1], amounts);
            Assert.True(context.Transaction!.IsRolledBack, "the full disk did not end the transaction");
            var refused = Assert.Throws<DatabaseException>(() => context.Sql("INSERT INTO grants (order_id, pack) VALUES (1, 'g')").Execute());
            Assert.Equal(SqliteAbort, refused.ResultCode);
            Assert.Equal(SqliteFull, ((DatabaseException)refused.InnerException!).ResultCode & 0xFF);
        }

        Assert.Equal("ok", db.IntegrityCheck());
        Assert.Empty(db.OrderIds());
        Assert.Equal(0L, db.Scalar("SELECT COUNT(*) FROM grants"));
    }

    [TmpfsFact]
    public void A_read_whose_own_rows_fill_the_disk_fails_with_the_full_code_and_keeps_nothing_of_the_unit()
    {
        using var tmpfs = new SmallTmpfs(SizeKibibytes);
        using var db = new UnitDatabase(tmpfs.Path);
        var ids = new List<long>();
        using (var context = db.Open())
        {
            context.Sql("PRAGMA cache_size = 4").Execute();
            context.BeginTransaction().Sql("INSERT INTO orders (id, player, amount) VALUES (1, 'p', 1)").Execute();

            var error = Assert.Throws<DatabaseException>(() => context.Sql(
                "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 100)" +
                " INSERT INTO grants (order_id, pack, payload) SELECT 1000 + i, 'g', randomblob(4000) FROM n RETURNING order_id")
                .ReadAll(ids, r => r.Get<long>(0)));

            Assert.Equal(SqliteFull, error.ResultCode & 0xFF);
            Assert.True(context.Transaction!.IsRolledBack);
            Assert.Equal(SqliteAbort, Assert.Throws<DatabaseException>(() => context.Commit()).ResultCode);
        }

        Assert.Equal("ok", db.IntegrityCheck());
        Assert.Empty(db.OrderIds());
        Assert.Equal(0L, db.Scalar("SELECT COUNT(*) FROM grants"));
    }
}
