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
        Assert.Equal([StandInStateFolder.AccountsFile], _folder.GetFiles().Select(file => file.Name));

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
        Assert.Single(_folder.GetFiles());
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
