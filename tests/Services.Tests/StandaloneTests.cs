/*
 * Checks the services from outside, mostly as a separate process reached over HTTP and the
 * launcher's TCP port. The store tests start a transaction, make the purchase in a simulated store
 * inside the test process, and send it back for a verdict. The launcher tests write frames to the
 * socket and watch standard error or the reply. One test calls the program's entry point directly,
 * and one starts the child through a shell in order to break its output streams. Most tests share
 * a temporary folder per test instance as the state directory.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quillmark.Platform.AppCoins;
using Quillmark.Platform.Samsung;
using Quillmark.Services.Aptoide;
using Quillmark.Services.Launcher;
using Quillmark.Services.Samsung;

namespace Quillmark.Services.Tests;

/// <summary>The services run alone, as their own process, with a game whose simulated stores live in another process.</summary>
public sealed class StandaloneTests : IDisposable
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Belongs to one test, since xUnit builds a new instance for each. It is deleted in Dispose,
    /// which runs after the test's own using has stopped the services.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("quillmark-alone-");
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(20) };

    public void Dispose()
    {
        _client.Dispose();
        _folder.Delete(recursive: true);
    }

    [Fact]
    public async Task A_galaxy_store_checkout_of_a_game_completes_against_the_services_alone()
    {
        using var services = ServicesProcess.Start(_folder.FullName);
        var started = await Post(services, "samsung/purchases/start/v1", "{\"userSocialId\":\"qm5\",\"priceId\":101}");
        var txId = started.GetProperty("txId").GetString()!;
        Assert.Equal("gems_small", started.GetProperty("productId").GetString());

        // The game's store, in the game's process, takes the payment with the transaction as pass-through parameter.
        var purchase = new SimulatedGalaxyStore().AddOwnedPurchase("gems_small", passThroughParam: txId).mPurchaseId;

        // The order of these four calls matters. The first uses up the one transaction started for
        // qm5, so the same id is then a duplicate. A user who started nothing, and a new id for
        // qm5 after its transaction is used, both get BillingNotFound.
        Assert.Equal(SamsungBillingServerState.Success, Assert.Single(await SamsungVerdicts(services, "qm5", purchase)));
        Assert.Equal(SamsungBillingServerState.Duplicate, Assert.Single(await SamsungVerdicts(services, "qm5", purchase)));
        Assert.Equal(SamsungBillingServerState.BillingNotFound, Assert.Single(await SamsungVerdicts(services, "qm6", "another-purchase")));
        Assert.Equal(SamsungBillingServerState.BillingNotFound, Assert.Single(await SamsungVerdicts(services, "qm5", "a-second-purchase-of-one-transaction")));
    }

    [Fact]
    public async Task An_aptoide_checkout_of_a_game_completes_against_the_services_alone()
    {
        using var services = ServicesProcess.Start(_folder.FullName);
        var txId = (await Post(services, "aptoide/purchases/start/v1", "{\"userSocialId\":\"aria\",\"priceId\":102}")).GetProperty("txId").GetString()!;

        // The game's AppCoins service signs with the key the services were given (here their default).
        var store = new SimulatedAppCoinsService("appcoins-signing-key");
        store.AddProduct("gems_medium", 4_990_000, "USD");
        // The transaction id travels inside the purchase data, which is how the services can tie a
        // purchase made in another process to the start call. The product must match the started
        // price: 102 goes with gems_medium.
        var purchase = store.AddPurchase("gems_medium", "{\"txId\":\"" + txId + "\"}");
        // Serialized once and posted twice, so the second verdict can differ only because the
        // services remember the first.
        var body = JsonSerializer.Serialize(new { purchases = new[] { new { originalJson = purchase.OriginalJson, signature = purchase.Signature } } });

        var first = await Post(services, "aptoide/purchases/process/v1", body);
        var again = await Post(services, "aptoide/purchases/process/v1", body);

        Assert.Equal((int)AptoideServerVerdict.Success, first.GetProperty("purchases")[0].GetProperty("result").GetInt32());
        Assert.Equal((int)AptoideServerVerdict.Duplicate, again.GetProperty("purchases")[0].GetProperty("result").GetInt32());
    }

    /// <summary>
    /// The first frame names a method but carries a wrong signature. The others have no method: an
    /// object without the key, an array and a bare string. The last shows that a line break inside
    /// a frame is printed as one space, so "data":, CR LF, {} comes out as "data": {} and the
    /// refusal stays on one line.
    /// </summary>
    [Theory]
    [InlineData("{\"method\":\"get_prices\",\"signature\":\"0000\",\"data\":{}}", "Launcher stand-in: refused get_prices: its signature was not made from game id 0, salt \"peer-salt\" and the --launcher-key given")]
    [InlineData("{\"data\":{}}", "Launcher stand-in: refused a frame that is not a request (no \"method\"): {\"data\":{}}")]
    [InlineData("[\"get_prices\"]", "Launcher stand-in: refused a frame that is not a request (no \"method\"): [\"get_prices\"]")]
    [InlineData("\"get_prices\"", "Launcher stand-in: refused a frame that is not a request (no \"method\"): \"get_prices\"")]
    [InlineData("{\"data\":\r\n{}}", "Launcher stand-in: refused a frame that is not a request (no \"method\"): {\"data\": {}}")]
    public void The_launcher_alone_says_what_it_refused_and_why(string frame, string expected)
    {
        using var services = ServicesProcess.Start(_folder.FullName);
        using var game = new TcpClient();
        game.Connect(IPAddress.Loopback, services.LauncherPort);
        game.GetStream().Write(LauncherPeer.Frame(frame));

        // The refusal reaches this process through a pipe some time after the write, so the text
        // is polled for. On failure the message shows everything gathered on standard error.
        Assert.True(LauncherPeer.WaitUntil(() => services.Error.Contains(expected, StringComparison.Ordinal), _limit), services.Error);
    }

    [Fact]
    public void A_state_folder_that_is_a_file_is_refused_in_one_line_with_exit_2()
    {
        var file = Path.Combine(_folder.FullName, "state");
        File.WriteAllText(file, "a file");
        var (output, error) = (new StringWriter(), new StringWriter());

        // Runs in the test's own process, with a token that is already cancelled so that a run
        // which accepted the folder would be told to stop at once.
        var code = Program.Run(["--port", "0", "--launcher-port", "0", "--state-dir", file], output, error, new CancellationToken(canceled: true));

        Assert.Equal(2, code);
        Assert.Empty(output.ToString());
        // Splitting and taking the single entry proves the one line; TrimEnd drops the carriage
        // return left where lines end in CR LF.
        Assert.Equal($"--state-dir: The state folder '{file}' is a file; it needs a folder.", Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd());
    }

    [Fact]
    public async Task Standard_streams_that_refuse_writes_cost_their_lines_only()
    {
        // /dev/full refuses every write, as a full disk under a redirected log does.
        var (web, launcherPort) = (FreePort(), FreePort());
        var start = new System.Diagnostics.ProcessStartInfo("sh") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        // With exec, dotnet replaces the shell and keeps its process id, so the signal sent below
        // reaches the services and the exit code is theirs.
        start.ArgumentList.Add("exec dotnet \"$@\" >/dev/full 2>/dev/full");
        // Fills $0 of the shell script, so that the assembly path and the options after it all
        // land in "$@".
        start.ArgumentList.Add("sh");
        foreach (var argument in new[] { typeof(Program).Assembly.Location, "--port", web.ToString(System.Globalization.CultureInfo.InvariantCulture), "--launcher-port", launcherPort.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }

        using var services = System.Diagnostics.Process.Start(start)!;
        try
        {
            using var game = new TcpClient();
            // The wait ends on a connection or on an early exit, and the second check tells them
            // apart. The connection made here is the one used for the frames below.
            Assert.True(LauncherPeer.WaitUntil(() => TryConnect(game, launcherPort) || services.HasExited, _limit) && !services.HasExited, "the services did not start");
            using (var answer = await _client.GetAsync(new Uri($"http://127.0.0.1:{web}/api/devicefingerprint")))
            {
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }

            // A refusal is a line on standard error: its loss must not cost the connection it came on.
            var stream = game.GetStream();
            // Without a timeout, a missing reply would block ReadReply for good.
            stream.ReadTimeout = (int)_limit.TotalMilliseconds;
            stream.Write(LauncherPeer.Frame("{\"method\":\"get_prices\",\"signature\":\"0000\",\"data\":{}}"));
            var signature = LauncherPeer.ComputeSignature(0, "peer-salt", string.Empty);
            // Sent on the same connection as the refused frame and signed with the game id 0 and
            // salt that the refusal text names. A reply to this method shows that the connection
            // survived.
            stream.Write(LauncherPeer.Frame("{\"method\":\"get_user_game_info\",\"signature\":\"" + signature + "\",\"data\":{}}"));
            Assert.Contains("\"method\":\"get_user_game_info\"", ReadReply(stream), StringComparison.Ordinal);

            // 15 is SIGTERM, which a process can handle, unlike the forced Process.Kill. The 0
            // here means the signal was sent; the exit code 0 below shows an orderly end.
            Assert.Equal(0, Kill(services.Id, 15));
            Assert.True(services.WaitForExit(_limit), "the services did not stop on SIGTERM");
            Assert.Equal(0, services.ExitCode);
        }
        finally
        {
            // Reached with a live child only when a check above failed; it keeps the child from
            // outliving the test.
            if (!services.HasExited)
            {
                services.Kill();
            }
        }
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system choose. The listener closes on return, so the
        // services can bind the number, but nothing reserves it until then.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static bool TryConnect(TcpClient client, int port)
    {
        // Turns a refused connection into false, so that WaitUntil can try again while the
        // services are still starting.
        try
        {
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>The next frame that is not a ping, as text.</summary>
    private static string ReadReply(NetworkStream stream)
    {
        // A frame is an 8-byte little-endian length followed by UTF-16 text, and the length counts
        // bytes, not characters: "ok" has length 4. A length of 0 is a ping with no payload, so
        // reading goes on with the next header.
        var header = new byte[8];
        while (true)
        {
            stream.ReadExactly(header);
            var count = BinaryPrimitives.ReadInt64LittleEndian(header);
            if (count == 0)
            {
                continue;
            }

            var payload = new byte[count];
            stream.ReadExactly(payload);
            return Encoding.Unicode.GetString(payload);
        }
    }

    /// <summary>
    /// Needs a system with a C library named libc. It returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private async Task<JsonElement> Post(ServicesProcess services, string path, string body)
    {
        using var answer = await _client.PostAsync(new Uri(services.BaseAddress, path), new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await answer.Content.ReadAsStringAsync();
        // Any status outside 2xx fails here with path and body in the message, so callers can read
        // the JSON without checking it first.
        Assert.True(answer.IsSuccessStatusCode, $"{path}: {answer.StatusCode} {text}");
        return StandInHost.Json(text);
    }

    private async Task<int[]> SamsungVerdicts(ServicesProcess services, string user, params string[] ids)
    {
        var answer = await Post(services, "samsung/purchases/callback/v1", JsonSerializer.Serialize(new { purchases = ids.Select(id => new { id }), userSocialId = user }));
        // Keeps the order of the answer's array. The callers above send one id each and therefore
        // expect exactly one number.
        return [.. answer.GetProperty("purchases").EnumerateArray().Select(verdict => verdict.GetProperty("result").GetInt32())];
    }
}
