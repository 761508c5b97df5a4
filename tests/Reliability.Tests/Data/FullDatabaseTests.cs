/*
 * Fills a database against a page limit and checks that a unit, an order with its grant, is stored
 * in full or leaves the row counts as they were. Each pass opens a new context, sets the limit,
 * tries one unit and compares the counts with the one taken before. Failures in a statement and in
 * the commit both end in the outer catch, which demands the full code.
 */
using Quillmark.Data;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Data;

public sealed class FullDatabaseTests(ITestOutputHelper output) : IDisposable
{
    private const int SqliteFull = 13;
    private const int Seed = 1302;

    private readonly UnitDatabase _db = new();

    public void Dispose() => _db.Dispose();

    [Fact]
    public void On_a_database_held_to_a_small_page_count_each_unit_commits_whole_or_fails_and_changes_nothing()
    {
        var figures = new Figures(output, "data.full");
        var random = new Random(Seed);
        var committed = 0;
        var failed = 0;
        var failedAtCommit = 0;

        // Goes on past the first failure because payloads run from 100 to 5,999 characters: a
        // small one may still fit after a large one was refused.
        for (var unit = 1; unit <= 400 && failed < 40; unit++)
        {
            var before = _db.Scalar("SELECT COUNT(*) FROM orders");
            var payload = new string('p', random.Next(100, 6000));
            using var context = _db.Open();

            // The limit belongs to the connection; the file itself stays a standard one.
            context.Sql("PRAGMA max_page_count = 40").Execute();
            try
            {
                context.BeginTransaction()
                    .Sql("INSERT INTO orders (id, player, amount) VALUES (@id, 'p', 1)").Set("@id", unit).Execute()
                    .Sql("INSERT INTO grants (order_id, pack, payload) VALUES (@id, 'gems', @payload)").Set("@id", unit).Set("@payload", payload).Execute();
                // Tells commit failures apart; the rethrow takes them to the outer catch, so they
                // count in `failed` too.
                try
                {
                    context.Commit();
                }
                catch (DatabaseException)
                {
                    failedAtCommit++;
                    throw;
                }

                committed++;
                Assert.Equal(before + 1, _db.Scalar("SELECT COUNT(*) FROM orders"));
            }
            catch (DatabaseException error)
            {
                failed++;
                Assert.Equal(SqliteFull, error.ResultCode);
                // Closed before counting, so the counts show what remains once the failed unit is
                // over.
                context.Close();
                Assert.Equal(before, _db.Scalar("SELECT COUNT(*) FROM orders"));
                Assert.Equal(before, _db.Scalar("SELECT COUNT(*) FROM grants"));
            }

            Assert.Equal(0, _db.HalfUnits());
        }

        // Without both outcomes the checks in the loop would have proved only half of the rule.
        Assert.True(committed > 0, "no unit fitted");
        Assert.True(failed > 0, "the limit was never reached");
        Assert.Equal("ok", _db.IntegrityCheck());
        figures.Report("units committed", committed);
        figures.Report("units refused with SQLITE_FULL", failed);
        figures.Report("of which at COMMIT", failedAtCommit);
        figures.Report("half units", 0);
    }
}
