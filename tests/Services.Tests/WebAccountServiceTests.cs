/*
 * Tests guest sign-in, game sessions and the device fingerprint over real HTTP against a server in
 * the test process. The endpoints and the test share one state object: a test sets switches on it
 * before a request and afterwards reads the accounts and requests it recorded. xUnit creates the
 * class anew for each test, so accounts and switches never carry over from one to the next.
 */
using System.Net;
using Quillmark.Services.Accounts;

namespace Quillmark.Services.Tests;

public sealed class WebAccountServiceTests : IDisposable
{
    private readonly WebAccountState _accounts = new();
    private readonly StandInHost _host;

    public WebAccountServiceTests()
    {
        // Both services get the same state, so the requests to either are found in one Received
        // list.
        _host = new StandInHost(app => app.MapWebAccountService(_accounts).MapDeviceFingerprintService(_accounts));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public async Task Guest_sign_in_creates_an_account_whose_token_opens_a_game_session()
    {
        var (status, body) = await _host.PostAsync("/api/cloud/auth/guest", "{\"SessionSource\":\"SamsungStore\",\"GameId\":101}");

        Assert.Equal(HttpStatusCode.OK, status);
        var answer = StandInHost.Json(body);
        // Compares names in sequence, so a renamed, added or reordered key fails too.
        Assert.Equal(["uid", "isNew", "token"], answer.EnumerateObject().Select(property => property.Name));
        var account = Assert.Single(_accounts.Accounts);
        Assert.Equal((account.Uid, true, account.AccessToken), (answer.GetProperty("uid").GetInt64(), answer.GetProperty("isNew").GetBoolean(), answer.GetProperty("token").GetString()));
        Assert.Equal((101, "SamsungStore"), (account.GameId, account.SessionSource));

        // Asks for game 7 although the account was made with 101: the session answers with the id
        // from the query, not the account's.
        var session = await _host.GetAsync("/api/sessions/game/?gameId=7", ("token", account.AccessToken));
        Assert.Equal(HttpStatusCode.OK, session.Status);
        var game = StandInHost.Json(session.Body);
        Assert.Equal(7, game.GetProperty("gameId").GetInt32());
        Assert.StartsWith("gs-", game.GetProperty("token").GetString(), StringComparison.Ordinal);

        // A second sign-in is another account with its own id and token.
        var second = StandInHost.Json((await _host.PostAsync("/api/cloud/auth/guest", "{\"SessionSource\":\"Portal\",\"GameId\":101}")).Body);
        Assert.NotEqual(account.Uid, second.GetProperty("uid").GetInt64());
        Assert.NotEqual(account.AccessToken, second.GetProperty("token").GetString());
    }

    /// <summary>
    /// Null sends no header, the empty string sends one without a value, and the last is a
    /// well-formed token that belongs to no account. All three must end in 401.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("tok-unknown")]
    public async Task A_game_session_needs_a_known_token(string? token)
    {
        var (status, _) = token is null ? await _host.GetAsync("/api/sessions/game/?gameId=1") : await _host.GetAsync("/api/sessions/game/?gameId=1", ("token", token));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    /// <summary>
    /// The cases run from bodies that are empty, cut off or not an object, through missing keys and
    /// wrong types (a number as source, a string as game id), to repeated keys. The last repeats a
    /// key inside an extra member, so duplicates are refused at depth and not only at the top
    /// level.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{")]
    [InlineData("{}")]
    [InlineData("{\"SessionSource\":\"Portal\"}")]
    [InlineData("{\"SessionSource\":6,\"GameId\":1}")]
    [InlineData("{\"SessionSource\":\"Portal\",\"GameId\":\"1\"}")]
    [InlineData("{\"SessionSource\":\"Portal\",\"GameId\":1,\"GameId\":2}")]
    [InlineData("{\"SessionSource\":\"Portal\",\"GameId\":1,\"x\":{\"a\":1,\"a\":1}}")]
    public async Task Guest_sign_in_refuses_a_body_without_its_two_keys_and_creates_nothing(string body)
    {
        var (status, _) = await _host.PostAsync("/api/cloud/auth/guest", body);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The body must be checked in full before an account is made; otherwise a 400 would leave
        // one behind.
        Assert.Empty(_accounts.Accounts);
    }

    [Fact]
    public async Task Guest_sign_in_switches_script_a_refusal_a_raw_body_and_isNew()
    {
        // A scripted status refuses even a valid body, and no account is created.
        _accounts.GuestSignInStatus = 503;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await _host.PostAsync("/api/cloud/auth/guest", "{\"SessionSource\":\"Portal\",\"GameId\":1}")).Status);
        Assert.Empty(_accounts.Accounts);

        // The status is cleared first so that only the raw body is in play. It is sent verbatim
        // with 200, again without creating an account.
        _accounts.GuestSignInStatus = null;
        _accounts.GuestSignInBody = "{\"uid\":\"not a number\"}";
        Assert.Equal((HttpStatusCode.OK, "{\"uid\":\"not a number\"}"), await _host.PostAsync("/api/cloud/auth/guest", "{\"SessionSource\":\"Portal\",\"GameId\":1}"));
        Assert.Empty(_accounts.Accounts);

        _accounts.GuestSignInBody = null;
        // With both overrides cleared the normal path runs again, and this switch changes only the
        // reported isNew value.
        _accounts.AnswerIsNew = false;
        var answer = StandInHost.Json((await _host.PostAsync("/api/cloud/auth/guest", "{\"SessionSource\":\"Portal\",\"GameId\":1}")).Body);
        Assert.False(answer.GetProperty("isNew").GetBoolean());
        // The three posts all count, so scripted answers are recorded like normal ones.
        Assert.Equal(3, _accounts.Received.Count);
    }

    [Fact]
    public async Task The_fingerprint_is_a_function_of_the_user_agent_alone()
    {
        const string Desktop = "Mozilla/5.0 (PC; 0 ; 0) AppleWebKit/537.36 (KHTML, like Gecko)";
        const string Android = "Mozilla/5.0 (Linux; Android 14; Pixel) AppleWebKit/537.36 (KHTML, like Gecko)";

        var first = await _host.GetAsync("/api/devicefingerprint", ("User-Agent", Desktop));
        var again = await _host.GetAsync("/api/devicefingerprint", ("User-Agent", Desktop));
        var other = await _host.GetAsync("/api/devicefingerprint", ("User-Agent", Android));

        Assert.Equal(HttpStatusCode.OK, first.Status);
        var payload = StandInHost.Json(first.Body).GetProperty("payload").GetString();
        Assert.StartsWith("fp-", payload, StringComparison.Ordinal);
        // The same agent sent twice gives the same value and a different agent gives another, so
        // neither time nor a request count may enter the fingerprint.
        Assert.Equal(payload, StandInHost.Json(again.Body).GetProperty("payload").GetString());
        Assert.NotEqual(payload, StandInHost.Json(other.Body).GetProperty("payload").GetString());
        // Shows that the long agent string reached the server unchanged; index 0 is the first
        // request of this test.
        Assert.Equal(Desktop, _accounts.Received[0].Header("User-Agent"));
    }
}
