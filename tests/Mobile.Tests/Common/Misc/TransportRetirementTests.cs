/*
 * Watches when a retired transport gives up its connections and whether its requests are still
 * answered. The first tests drive a transport directly against a local server, where one route
 * holds its reply until the test opens a gate. The later ones replace the backend client through
 * repeated Initialize calls, or retire many transports in quick succession. The usual order is to
 * send, retire, pump frames until the answers are in, and then wait for the count of established
 * connections to fall. Answers are counted per request, so a lost one and a doubled one both show.
 */
using System.Net.NetworkInformation;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmark.Engine;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Desktop.Dtos;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Tests.Support;
using Quillmark.Services.Hosting;

namespace Quillmark.Mobile.Tests.Common.Misc;

/// <summary>
/// A replaced transport lets its HTTP client, and so its keep-alive connections, go once its requests have ended,
/// while every request it carries is still answered exactly once. Connections are counted on this machine's TCP table,
/// against a server of each test's own.
/// </summary>
public sealed class TransportRetirementTests : ServicesTest
{
    /// <summary>
    /// Started per test instance, so its port is its own and connections of other tests do not
    /// enter the count.
    /// </summary>
    private readonly StandInServer _gated;
    /// <summary>
    /// Asynchronous continuations keep SetResult from running the waiting request handlers on the
    /// test's own thread.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TransportRetirementTests()
    {
        AddDispatcher();
        _gated = StandInServer.Start(app =>
        {
            app.MapGet("/gate", async (HttpContext context) =>
            {
                // Waiting with the request's abort token lets the handler end when the client goes
                // away, even if the gate never opens.
                await _gate.Task.WaitAsync(context.RequestAborted).ConfigureAwait(false);
                return Results.Text("{\"token\":\"through the gate\"}", "application/json");
            });
            app.MapGet("/ok", () => Results.Text("{\"token\":\"ok\"}", "application/json"));
        });
    }

    /// <summary>
    /// Uses the gate to hold three requests open across Retire, then checks the order: no answer
    /// and no closed connection before the gate opens, three answers after it, and only then no
    /// connections.
    /// </summary>
    [Fact]
    public void Requests_under_way_when_the_transport_retires_are_answered_once_and_then_its_connections_close()
    {
        var transport = Transport();
        var answers = new List<RequestResult<GameSessionDto>>();
        for (var i = 0; i < 3; i++)
        {
            transport.Send<GameSessionDto>(new HttpRequestMessage(HttpMethod.Get, "/gate"), answers.Add);
        }

        // A connection with an unanswered request is not reused for the next one, so three
        // connections mean that all three requests are under way before the transport retires.
        PumpUntil(() => Connections(_gated) == 3, "three connections under way");
        transport.Retire();
        // These frames give a connection closed too early, or an answer made up by Retire, time to
        // appear before the checks.
        World.RunFrames(3);
        Assert.Empty(answers);
        Assert.Equal(3, Connections(_gated));

        _gate.SetResult();
        PumpUntil(() => answers.Count == 3, "the answers");
        // The pump stops as soon as the third answer is in. The extra frames let a repeated answer
        // arrive, which the count would then show as more than 3.
        World.RunFrames(5);

        Assert.Equal(3, answers.Count);
        Assert.All(answers, answer => Assert.Equal((true, "through the gate"), (answer.IsSuccess, answer.Result!.Token)));
        PumpUntil(() => Connections(_gated) == 0, "the connections closed");
    }

    [Fact]
    public void An_idle_transport_closes_its_connections_when_it_retires_and_not_before()
    {
        var transport = Transport();
        Assert.True(Get(transport, "/ok").IsSuccess);
        World.RunFrames(5);
        // The finished request leaves its connection open for reuse, so 1 shows that the closing
        // below comes from Retire and not from the end of the request.
        Assert.Equal(1, Connections(_gated));

        transport.Retire();
        // A second call must do no harm, neither throwing nor disturbing the closing begun by the
        // first.
        transport.Retire();

        PumpUntil(() => Connections(_gated) == 0, "the connection closed");
    }

    /// <summary>
    /// Retires a transport that has sent nothing, then sends two requests one after the other. Both
    /// must succeed, and the connections they open must close as well, though Retire is not called
    /// again.
    /// </summary>
    [Fact]
    public void A_request_sent_on_a_retired_transport_still_goes_out_and_its_client_closes_after_it()
    {
        var transport = Transport();
        transport.DefaultRequestHeaders.Add("token", "kept");
        transport.Retire();

        var late = Get(transport, "/ok");
        var again = Get(transport, "/ok");

        Assert.Equal((true, "ok"), (late.IsSuccess, late.Result!.Token));
        Assert.Equal((true, "ok"), (again.IsSuccess, again.Result!.Token));
        PumpUntil(() => Connections(_gated) == 0, "the fresh client's connection closed");
    }

    [Fact]
    public void A_replaced_backend_client_still_serves_a_component_that_holds_it()
    {
        // Both addresses point at the test server, and the client is retired before its first
        // request, as happens when a component keeps a reference across an Initialize.
        var backend = new BackendClient(null, MobilePlatform.Portal, new MobileSettings { Platform = MobilePlatform.Portal, BackendUrl = BaseUrl, BillingUrl = BaseUrl });
        backend.Retire();
        AuthenticationResultDto? answer = null;

        backend.Authenticate(GameId, MobilePlatform.Portal, received => answer = received);
        PumpUntil(() => answer is not null, "the sign-in through the replaced client");

        // Assert.Single also proves that the sign-in created exactly one account, so the request
        // was not repeated on the way.
        Assert.Equal(Assert.Single(Accounts.Accounts).Uid, answer!.Uid);
        PumpUntil(() => Connections(Server) == 0, "its connection closed");
    }

    [Fact]
    public void Three_hundred_initializes_with_a_sign_in_each_leave_only_the_current_clients_connection()
    {
        for (var i = 0; i < 300; i++)
        {
            InitializePortal();
            Assert.NotNull(SignInGuest());
        }

        // Each replaced client had ended its request before the next Initialize, so it closed there and then. Without
        // that, every replaced client keeps its keep-alive connection until a collection happens to finalize it.
        Assert.InRange(Connections(Server), 0, 1);
        // One account per round shows that each sign-in reached the server and none was sent
        // twice.
        Assert.Equal(300, Accounts.Accounts.Count);
    }

    /// <summary>
    /// Unlike the test before it, this one does not wait for a sign-in before the next Initialize,
    /// so clients are replaced while their requests may still be running. It makes 150 times 3, or
    /// 450, sign-ins.
    /// </summary>
    [Fact]
    public void Initialize_in_every_frame_with_sign_ins_in_flight_answers_each_once_and_leaves_only_the_current_clients_connections()
    {
        const int Frames = 150;
        const int PerFrame = 3;
        var calls = new int[Frames * PerFrame];
        var signedIn = 0;
        for (var frame = 0; frame < Frames; frame++)
        {
            InitializePortal();
            for (var i = 0; i < PerFrame; i++)
            {
                // Gives each sign-in its own slot: frame 2 with i = 1 is slot 7. The variable is
                // declared inside the loop so that each callback keeps its own value, whereas
                // capturing i itself would share one variable among them.
                var index = frame * PerFrame + i;
                Sdk.LoginAsGuest(user =>
                {
                    // Counting instead of setting a flag is what makes a second answer visible.
                    calls[index]++;
                    if (user is not null)
                    {
                        signedIn++;
                    }
                });
            }

            World.RunFrame();
        }

        // Waits for "at least one" and leaves "exactly one" to the check below. Waiting for
        // equality could hang on a doubled answer instead of reporting it.
        PumpUntil(() => calls.All(c => c > 0), "every sign-in answered");
        World.RunFrames(10);

        Assert.All(calls, c => Assert.Equal(1, c));
        Assert.Equal(calls.Length, signedIn);
        Assert.Equal(calls.Length, Accounts.Accounts.Count);
        // The current client may keep one connection for each of the three sign-ins of the last
        // frame, so the limit is 3 and not 1.
        PumpUntil(() => Connections(Server) <= PerFrame, "the replaced clients' connections closed");
    }

    /// <summary>
    /// Aims at the moment between queuing a request and its start, when a transport could take
    /// itself for idle and close its client under the request. Three hundred rounds of two requests
    /// repeat that race 600 times.
    /// </summary>
    [Fact]
    public void A_transport_retired_before_its_work_items_start_still_answers_each_request_once_and_closes()
    {
        const int Rounds = 300;
        var calls = new int[Rounds * 2];
        // Failures are gathered as text and checked at the end, so the callback does not throw and
        // the report shows the error codes and messages.
        var failures = new List<string>();
        for (var round = 0; round < Rounds; round++)
        {
            var transport = Transport();
            for (var i = 0; i < 2; i++)
            {
                var index = round * 2 + i;
                transport.Send<GameSessionDto>(new HttpRequestMessage(HttpMethod.Get, "/ok"), result =>
                {
                    calls[index]++;
                    if (!result.IsSuccess || result.Result!.Token != "ok")
                    {
                        failures.Add(result.ErrorCode + " " + result.Message);
                    }
                });
            }

            // In the same frame as the sends: the work items have, as a rule, not started yet.
            transport.Retire();
            // A frame runs only in every fifth round, so up to ten requests on five retired
            // transports pile up between frames.
            if (round % 5 == 0)
            {
                World.RunFrame();
            }
        }

        PumpUntil(() => calls.All(c => c > 0), "every request answered");
        World.RunFrames(10);

        Assert.All(calls, c => Assert.Equal(1, c));
        Assert.Empty(failures);
        PumpUntil(() => Connections(_gated) == 0, "every retired client's connections closed");
    }

    /// <summary>
    /// The gate is cancelled first so that handlers still waiting on it can end before their server
    /// is disposed. TrySetCanceled does nothing if the test has already opened the gate, where
    /// SetCanceled would throw.
    /// </summary>
    public override void Dispose()
    {
        _gate.TrySetCanceled();
        _gated.Dispose();
        base.Dispose();
    }

    // Established connections of this process's clients to the server: the client end of each is the one whose remote
    // end is the server's port.
    private static int Connections(StandInServer server) =>
        IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpConnections()
            .Count(connection => connection.State == TcpState.Established && connection.RemoteEndPoint.Port == server.BaseAddress.Port);

    /// <summary>
    /// Sends one request and pumps until its answer arrives, so the request has been answered when
    /// this returns. Its connection may still be open.
    /// </summary>
    private static RequestResult<GameSessionDto> Get(SafeParallelHttpClient transport, string path)
    {
        RequestResult<GameSessionDto>? received = null;
        transport.Send<GameSessionDto>(new HttpRequestMessage(HttpMethod.Get, path), result => received = result);
        PumpUntil(() => received is not null, path);
        return received!;
    }

    private SafeParallelHttpClient Transport() => new(SafeParallelHttpClient.CreateHttpClient(_gated.BaseAddress.AbsoluteUri), "DesktopClient");
}
