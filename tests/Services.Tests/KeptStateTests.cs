using System.Net;
using System.Text;
using System.Text.Json;
using Quillmark.Engine;
using Quillmark.Platform.AppCoins;
using Quillmark.Platform.Samsung;
using Quillmark.Services.Accounts;
using Quillmark.Services.Aptoide;
using Quillmark.Services.Hosting;
using Quillmark.Services.Samsung;
using Quillmark.Services.WebStore;

namespace Quillmark.Services.Tests;

public sealed class KeptStateTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("quillmark-stand-ins-");

    public void Dispose() => _folder.Delete(recursive: true);

    private string AccountsPath => Path.Combine(_folder.FullName, StandInStateFolder.AccountsFile);

    [Fact]
    public async Task A_second_run_knows_the_accounts_of_the_first_and_never_reuses_their_ids()
    {
        string token, session;
        long uid;
        using (var first = AccountsHost(new WebAccountState().KeepIn(AccountsPath), out _))
        {
            var answer = StandInHost.Json((await first.PostAsync("/api/cloud/auth/guest", "{\"SessionSource\":\"Portal\",\"GameId\":101}")).Body);
            (uid, token) = (answer.GetProperty("uid").GetInt64(), answer.GetProperty("token").GetString()!);
            session = (await first.GetAsync("/api/sessions/game/?gameId=101", ("token", token))).Body;
        }

        var kept = File.ReadAllText(AccountsPath);
        Assert.DoesNotContain(token, kept, StringComparison.Ordinal);
        Assert.Equal([StandInStateFolder.AccountsFile], StateFiles());

        var accounts = new WebAccountState().KeepIn(AccountsPath);
        using var second = AccountsHost(accounts, out var store);
        var checkout = await second.PostAsync("/api/integration/users/me/game/checkout/v3", "{\"ReturnUrl\":\"app://paid\"}", ("client_token", token));
        Assert.Equal(HttpStatusCode.OK, checkout.Status);
        Assert.Equal((uid, token), (store.Checkouts.Single().Account.Uid, store.Checkouts.Single().Account.AccessToken));
        Assert.Equal((HttpStatusCode.OK, session), await second.GetAsync("/api/sessions/game/?gameId=101", ("token", token)));
        Assert.Equal(HttpStatusCode.Unauthorized, (await second.GetAsync("/api/sessions/game/?gameId=101", ("token", token + "x"))).Status);

        var next = StandInHost.Json((await second.PostAsync("/api/cloud/auth/guest", "{\"SessionSource\":\"Portal\",\"GameId\":101}")).Body);
        Assert.True(next.GetProperty("uid").GetInt64() > uid);
    }

    [Fact]
    public async Task Sign_ins_at_the_same_time_are_all_kept()
    {
        var accounts = new WebAccountState().KeepIn(AccountsPath);
        string[] tokens;
        using (var host = AccountsHost(accounts, out _))
        {
            var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => host.PostAsync("/api/cloud/auth/guest", "{\"SessionSource\":\"Portal\",\"GameId\":1}"))));
            Assert.All(answers, answer => Assert.True(answer.Status == HttpStatusCode.OK, $"{answer.Status}: {answer.Body}"));
            tokens = [.. answers.Select(answer => StandInHost.Json(answer.Body).GetProperty("token").GetString()!)];
        }

        var reloaded = new WebAccountState().KeepIn(AccountsPath);
        Assert.Equal(40, reloaded.Accounts.Count);
        Assert.All(tokens, token => Assert.NotNull(reloaded.FindByToken(token)));
        Assert.Single(StateFiles());
    }

    [Fact]
    public async Task The_galaxy_store_billing_ledger_outlives_a_run()
    {
        string verified, pending, txId;
        using (var first = SamsungHost(new SimulatedGalaxyStore(), out var store))
        {
            txId = StandInHost.Json((await first.PostAsync("/purchases/start/v1", "{\"appKey\":\"k\",\"userSocialId\":\"qm1\",\"priceId\":101}")).Body).GetProperty("txId").GetString()!;
            verified = store.AddOwnedPurchase("gems_small", passThroughParam: txId).mPurchaseId;
            pending = store.AddOwnedPurchase("gems_small", passThroughParam: txId).mPurchaseId;
            var verdicts = await SamsungVerdicts(first, verified);
            Assert.Equal([SamsungBillingServerState.Success], verdicts);
        }

        // The device still owns both purchases; the billing server of the next run must know what it did.
        var device = new SimulatedGalaxyStore();
        device.AddOwnedPurchase("gems_small", passThroughParam: txId, purchaseId: verified);
        device.AddOwnedPurchase("gems_small", passThroughParam: txId, purchaseId: pending);
        using var second = SamsungHost(device, out _);

        var next = await SamsungVerdicts(second, verified, pending);
        Assert.Equal([SamsungBillingServerState.Duplicate, SamsungBillingServerState.Success], next);
    }

    [Fact]
    public async Task The_aptoide_billing_ledger_outlives_a_run_and_tells_a_new_order_from_a_granted_one_of_the_same_number()
    {
        SimulatedPurchase granted;
        string txId;
        using (var first = AptoideHost(new SimulatedAppCoinsService("sign"), out var store))
        {
            txId = StandInHost.Json((await first.PostAsync("/purchases/start/v1", "{\"appKey\":\"k\",\"priceId\":101}")).Body).GetProperty("txId").GetString()!;
            granted = store.AddPurchase("gems_small", "{\"txId\":\"" + txId + "\"}");
            Assert.Equal([AptoideServerVerdict.Success], await AptoideVerdicts(first, granted));
        }

        // A new run of the store numbers its orders from the start again.
        using var second = AptoideHost(new SimulatedAppCoinsService("sign"), out var device);
        var fresh = device.AddPurchase("gems_small", "{\"txId\":\"" + txId + "\"}");
        Assert.Equal(granted.OrderId, fresh.OrderId);

        Assert.Equal([AptoideServerVerdict.Duplicate, AptoideServerVerdict.Success], await AptoideVerdicts(second, granted, fresh));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"NextUid\":\"many\"}")]
    [InlineData("\u0000\u0001\u00ff binary")]
    public void An_unreadable_state_file_is_set_aside_with_one_line_and_the_stand_in_starts_empty(string content)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(AccountsPath, bytes);

        var accounts = new WebAccountState().KeepIn(AccountsPath);

        Assert.Empty(accounts.Accounts);
        var aside = Assert.Single(_folder.GetFiles(StandInStateFolder.AccountsFile + ".unreadable-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside.FullName));
        Assert.Single(ConsoleLog.Entries, entry => entry.Level == ConsoleLogLevel.Warning && entry.Text.Contains(AccountsPath, StringComparison.Ordinal) && entry.Text.Contains(aside.FullName, StringComparison.Ordinal));

        var account = accounts.CreateAccount(1, "Portal");
        Assert.Equal(account.Uid, new WebAccountState().KeepIn(AccountsPath).FindByToken(account.AccessToken)?.Uid);
        Assert.Equal(bytes, File.ReadAllBytes(aside.FullName));
    }

    [Fact]
    public void Every_unreadable_file_of_the_folder_is_set_aside_and_each_stand_in_starts_empty()
    {
        foreach (var name in new[] { StandInStateFolder.AccountsFile, StandInStateFolder.SamsungBillingFile, StandInStateFolder.AptoideBillingFile })
        {
            File.WriteAllText(Path.Combine(_folder.FullName, name), "{\"Transactions\":{");
        }

        var (accounts, samsung, aptoide) = (new WebAccountState(), new SamsungBillingServerState(), new AptoideBillingServerState("sign"));
        StandInStateFolder.KeepIn(_folder.FullName, accounts, samsung, aptoide);

        Assert.Empty(accounts.Accounts);
        Assert.Empty(samsung.Transactions);
        Assert.Empty(aptoide.Transactions);
        Assert.Equal(3, _folder.GetFiles("*.unreadable-*").Length);
        Assert.Empty(_folder.GetFiles("*.json"));
    }

    [Fact]
    public async Task A_state_that_cannot_be_saved_is_logged_once_and_the_service_goes_on_answering()
    {
        var blocker = Path.Combine(_folder.FullName, "not-a-folder");
        File.WriteAllText(blocker, "a file where the state folder should be");
        var path = Path.Combine(blocker, StandInStateFolder.AccountsFile);
        var accounts = new WebAccountState().KeepIn(path);
        using var host = AccountsHost(accounts, out _);

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("/api/cloud/auth/guest", "{\"SessionSource\":\"Portal\",\"GameId\":1}")).Status);
        }

        Assert.Equal(3, accounts.Accounts.Count);
        Assert.Single(ConsoleLog.Entries, entry => entry.Level == ConsoleLogLevel.Warning && entry.Text.Contains(path + " could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_state_file_the_system_cannot_read_is_one_warning_for_the_run_and_stays_as_it_was()
    {
        // A folder where the file should be: the system refuses to read it, as it does a file without permission.
        Directory.CreateDirectory(AccountsPath);
        File.WriteAllText(Path.Combine(AccountsPath, "keep.txt"), "a person's own");
        var accounts = new WebAccountState().KeepIn(AccountsPath);
        using var host = AccountsHost(accounts, out _);

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("/api/cloud/auth/guest", "{\"SessionSource\":\"Portal\",\"GameId\":1}")).Status);
        }

        Assert.Equal(3, accounts.Accounts.Count);
        Assert.Single(ConsoleLog.Entries, entry => entry.Level == ConsoleLogLevel.Warning && entry.Text.Contains(AccountsPath, StringComparison.Ordinal));
        Assert.Equal("a person's own", File.ReadAllText(Path.Combine(AccountsPath, "keep.txt")));
    }

    [Fact]
    public async Task A_sign_in_while_another_process_holds_the_accounts_lock_too_long_is_refused_not_given_an_id_that_may_be_taken()
    {
        const string body = "{\"SessionSource\":\"Portal\",\"GameId\":1}";
        var accounts = new WebAccountState().KeepIn(AccountsPath);
        using var host = AccountsHost(accounts, out _);
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("/api/cloud/auth/guest", body)).Status);

        // Another process in the middle of its change: it holds the file's lock and has not written yet.
        var other = new StandInStateFile<WebAccountState.Snapshot>(AccountsPath);
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holding = Task.Run(() => other.Update(_ =>
        {
            entered.Set();
            release.Wait(TimeSpan.FromSeconds(20));
            return null;
        }));
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));
        var limit = StandInStateFile<WebAccountState.Snapshot>.LockLimit;
        StandInStateFile<WebAccountState.Snapshot>.LockLimit = TimeSpan.FromMilliseconds(200);
        try
        {
            var refused = await host.PostAsync("/api/cloud/auth/guest", body);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.Status);
            Assert.DoesNotContain('\n', refused.Body);
        }
        finally
        {
            StandInStateFile<WebAccountState.Snapshot>.LockLimit = limit;
            release.Set();
            await holding.WaitAsync(TimeSpan.FromSeconds(10));
        }

        var after = StandInHost.Json((await host.PostAsync("/api/cloud/auth/guest", body)).Body);
        var reloaded = new WebAccountState().KeepIn(AccountsPath);
        Assert.Equal(2, reloaded.Accounts.Count);
        Assert.Equal(after.GetProperty("uid").GetInt64(), reloaded.FindByToken(after.GetProperty("token").GetString())?.Uid);
    }

    [Fact]
    public async Task Two_service_processes_on_one_state_folder_keep_every_account_and_never_hand_out_an_id_twice()
    {
        using var first = ServicesProcess.Start(_folder.FullName);
        using var second = ServicesProcess.Start(_folder.FullName);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        const string body = "{\"SessionSource\":\"Portal\",\"GameId\":1}";

        // Both sign guests in at once, as two host games on the default data folder do.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Task.Run(async () =>
        {
            using var sent = await client.PostAsync(new Uri((i % 2 == 0 ? first : second).BaseAddress, "api/cloud/auth/guest"), new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
            return StandInHost.Json(await sent.Content.ReadAsStringAsync());
        })));

        // A token handed out by one process is known to the other.
        var fromFirst = answers[0].GetProperty("token").GetString()!;
        using (var session = new HttpRequestMessage(HttpMethod.Get, new Uri(second.BaseAddress, "api/sessions/game/?gameId=1")))
        {
            session.Headers.Add("token", fromFirst);
            using var answer = await client.SendAsync(session);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        first.Stop();
        second.Stop();
        var uids = answers.Select(answer => answer.GetProperty("uid").GetInt64()).ToList();
        Assert.Equal(uids.Count, uids.Distinct().Count());
        var reloaded = new WebAccountState().KeepIn(AccountsPath);
        Assert.Equal(30, reloaded.Accounts.Count);
        Assert.All(answers, answer => Assert.Equal(answer.GetProperty("uid").GetInt64(), reloaded.FindByToken(answer.GetProperty("token").GetString())?.Uid));
    }

    [Fact]
    public void Kept_accounts_are_read_back_as_far_as_they_hold_and_the_file_keeps_what_could_not_be_used()
    {
        File.WriteAllText(AccountsPath, "{\"NextUid\":1005,\"Accounts\":[null,{\"Uid\":1003,\"GameId\":1,\"SessionSource\":\"Portal\"},{\"Uid\":-4,\"TokenHash\":\"ab\",\"GameId\":1}]}");

        var accounts = new WebAccountState().KeepIn(AccountsPath);
        var created = accounts.CreateAccount(1, "Portal");

        Assert.Equal(1006, created.Uid);
        Assert.Contains(ConsoleLog.Entries, entry => entry.Level == ConsoleLogLevel.Warning && entry.Text.Contains("2 entries that are not accounts were left out", StringComparison.Ordinal));
        Assert.Contains(ConsoleLog.Entries, entry => entry.Level == ConsoleLogLevel.Warning && entry.Text.Contains("account 1003 has no token hash", StringComparison.Ordinal));
        var kept = JsonDocument.Parse(File.ReadAllText(AccountsPath)).RootElement.GetProperty("Accounts").EnumerateArray().Select(account => account.GetProperty("Uid").GetInt64());
        Assert.Equal([1003L, 1006L], kept);
    }

    [Fact]
    public void Ledgers_with_null_entries_are_read_back_without_them()
    {
        File.WriteAllText(Path.Combine(_folder.FullName, StandInStateFolder.SamsungBillingFile), "{\"NextTransaction\":3,\"Transactions\":[null,{\"TxId\":\"tx-3-a\",\"ItemId\":\"gems_small\",\"UserSocialId\":\"qm1\"}],\"Verified\":[null,\"p-1\"]}");
        File.WriteAllText(Path.Combine(_folder.FullName, StandInStateFolder.AptoideBillingFile), "{\"Transactions\":[null],\"GrantedPurchases\":[null]}");
        var (samsung, aptoide) = (new SamsungBillingServerState(), new AptoideBillingServerState("sign"));

        StandInStateFolder.KeepIn(_folder.FullName, new WebAccountState(), samsung, aptoide);

        Assert.Equal("tx-3-a", Assert.Single(samsung.Transactions).TxId);
        Assert.Equal(["p-1"], samsung.VerifiedPurchases);
        Assert.Empty(aptoide.Transactions);
        Assert.Empty(_folder.GetFiles("*.unreadable-*"));
    }

    [Fact]
    public async Task Account_ids_run_out_with_a_refusal_instead_of_turning_negative()
    {
        File.WriteAllText(AccountsPath, "{\"NextUid\":" + (long.MaxValue - 1) + ",\"Accounts\":[]}");
        using var host = AccountsHost(new WebAccountState().KeepIn(AccountsPath), out _);

        var last = await host.PostAsync("/api/cloud/auth/guest", "{\"SessionSource\":\"Portal\",\"GameId\":1}");
        var refused = await host.PostAsync("/api/cloud/auth/guest", "{\"SessionSource\":\"Portal\",\"GameId\":1}");

        Assert.Equal(long.MaxValue, StandInHost.Json(last.Body).GetProperty("uid").GetInt64());
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Every account id has been handed out."), (refused.Status, refused.Body));
    }

    [Fact]
    public void Unreadable_files_set_aside_within_one_second_keep_their_own_names_and_temporary_files_of_killed_saves_go()
    {
        var stale = AccountsPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var foreign = AccountsPath + ".notes.tmp";
        File.WriteAllText(stale, "{\"NextUid\":9");
        File.WriteAllText(foreign, "a file of someone else");
        foreach (var content in new[] { "first {", "second {", "third {" })
        {
            File.WriteAllText(AccountsPath, content);
            new WebAccountState().KeepIn(AccountsPath);
        }

        var asides = _folder.GetFiles(StandInStateFolder.AccountsFile + ".unreadable-*").Select(file => File.ReadAllText(file.FullName)).Order(StringComparer.Ordinal);
        Assert.Equal(["first {", "second {", "third {"], asides);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(foreign));
    }

    private IEnumerable<string> StateFiles() => _folder.GetFiles().Select(file => file.Name).Where(name => !name.EndsWith(".lock", StringComparison.Ordinal));

    private static StandInHost AccountsHost(WebAccountState accounts, out WebStoreState store)
    {
        var webStore = new WebStoreState(accounts);
        store = webStore;
        return new StandInHost(app => app.MapWebAccountService(accounts).MapWebStoreService(webStore));
    }

    private StandInHost SamsungHost(SimulatedGalaxyStore device, out SimulatedGalaxyStore store)
    {
        var server = new SamsungBillingServerState(device, "k").KeepIn(Path.Combine(_folder.FullName, StandInStateFolder.SamsungBillingFile));
        server.MapPrice(101, "gems_small");
        store = device;
        return new StandInHost(app => app.MapSamsungBillingServer(server));
    }

    private StandInHost AptoideHost(SimulatedAppCoinsService device, out SimulatedAppCoinsService store)
    {
        device.AddProduct("gems_small", 990_000, "USD");
        var server = new AptoideBillingServerState("sign") { AppKey = "k", Store = device }.MapPrice(101, "gems_small").KeepIn(Path.Combine(_folder.FullName, StandInStateFolder.AptoideBillingFile));
        store = device;
        return new StandInHost(app => app.MapAptoideBilling(server));
    }

    private static async Task<int[]> SamsungVerdicts(StandInHost host, params string[] ids)
    {
        var body = JsonSerializer.Serialize(new { appKey = "k", purchases = ids.Select(id => new { id }), userSocialId = "qm1" });
        var answer = StandInHost.Json((await host.PostAsync("/purchases/callback/v1", body)).Body);
        return [.. answer.GetProperty("purchases").EnumerateArray().Select(verdict => verdict.GetProperty("result").GetInt32())];
    }

    private static async Task<AptoideServerVerdict[]> AptoideVerdicts(StandInHost host, params SimulatedPurchase[] purchases)
    {
        var body = JsonSerializer.Serialize(new { appKey = "k", purchases = purchases.Select(p => new { originalJson = p.OriginalJson, signature = p.Signature }) });
        var answer = StandInHost.Json((await host.PostAsync("/purchases/process/v1", body)).Body);
        return [.. answer.GetProperty("purchases").EnumerateArray().Select(verdict => (AptoideServerVerdict)verdict.GetProperty("result").GetInt32())];
    }
}
