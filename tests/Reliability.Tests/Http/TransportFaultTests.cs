/*
 * Sends 1,000 POST requests per case through one SafeParallelHttpClient to a local server that
 * misbehaves on demand, and checks what each callback reports. The kind of trouble is part of the
 * URL: the test draws a kind for each request from the weighted table, the server's Answer acts it
 * out, and the callback's result is compared with the code listed for that kind. Callbacks are
 * collected while the test runs World frames, and each one sends the next request. A second server
 * counts its visits, so that a followed redirect shows. World is shared static state and is reset
 * before and after each case.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Desktop.Dtos;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Reliability.Tests.Support;
using Quillmark.Services.Hosting;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Http;

public sealed class TransportFaultTests : IDisposable
{
    private const int Requests = 1000;
    /// <summary>
    /// The fixed seed gives the three cases of the theory the same sequence of kinds, so a request
    /// id stands for the same answer in each of them.
    /// </summary>
    private const int Seed = 6101;
    private const string ClientName = "ReliabilityClient";
    /// <summary>
    /// Used on both sides: the client gives up after 2 s, while the stalled answer holds on for
    /// three times that, so a stall ends by the client's limit. The slow answer sends its 34 bytes
    /// in five pieces with a delay of 10 to 29 ms after each, about 145 ms at most.
    /// </summary>
    private static readonly TimeSpan _clientTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Lies between two of the answers: the 200,000 bytes of bigerror fit under these 262,144, so
    /// its status decides the code, while endless fills them with its sixteenth chunk and goes on.
    /// </summary>
    private const int MaxResponseBytes = 256 * 1024;

    private readonly ITestOutputHelper _output;
    private readonly StandInServer _server;
    private readonly StandInServer _elsewhere;
    /// <summary>
    /// Raised on the server's threads and read on the test's thread, hence the Interlocked and
    /// Volatile calls around it.
    /// </summary>
    private int _elsewhereHits;

    public TransportFaultTests(ITestOutputHelper output)
    {
        _output = output;
        World.Reset();
        World.CreateObject("Dispatcher").AddComponent<MainThreadDispatcher>();
        // Started before the faulty service, whose handler reads this server's address on each
        // request. It answers with the same body as an ok answer, so a client that followed a
        // redirect would report success where Unknown is expected.
        _elsewhere = StandInServer.Start(app => app.Map("/{**path}", () =>
        {
            Interlocked.Increment(ref _elsewhereHits);
            return "{\"uid\":5,\"isNew\":true,\"token\":\"t\"}";
        }));
        _server = StandInServer.Start(app => app.MapPost("/fault/{kind}/{id}", (HttpContext context, string kind, int id) => Answer(context, kind, id, _elsewhere.BaseAddress)));
    }

    public void Dispose()
    {
        _server.Dispose();
        _elsewhere.Dispose();
        World.Reset();
    }

    // The kind of each answer, with the code that the host must see for it.
    private static readonly (string Kind, ErrorCode Code, int Weight)[] _kinds =
    [
        ("ok", ErrorCode.None, 30),
        ("500", ErrorCode.ServerInternal, 15),
        ("503", ErrorCode.Unknown, 15),
        ("400", ErrorCode.ServerBadRequest, 5),
        ("slow", ErrorCode.None, 10),
        ("stall", ErrorCode.ConnectTimeout, 3),
        ("abort", ErrorCode.NetworkNotAvailable, 12),
        ("notjson", ErrorCode.Unknown, 10),
        ("redirect", ErrorCode.Unknown, 4),
        ("bigerror", ErrorCode.ServerInternal, 4),
        ("endless", ErrorCode.Unknown, 2),
    ];

    private static async Task Answer(HttpContext context, string kind, int id, Uri elsewhere)
    {
        const string body = "{\"uid\":5,\"isNew\":true,\"token\":\"t\"}";
        switch (kind)
        {
            case "ok":
                await context.Response.WriteAsync(body);
                break;
            case "500":
            case "503":
            case "400":
                context.Response.StatusCode = int.Parse(kind, CultureInfo.InvariantCulture);
                await context.Response.WriteAsync("{\"error\":\"stand-in fault\"}");
                break;
            case "slow":
                // The body arrives in pieces, well within the client's time limit.
                foreach (var piece in body.Chunk(8))
                {
                    await context.Response.WriteAsync(new string(piece));
                    await context.Response.Body.FlushAsync();
                    await Task.Delay(10 + (id % 20));
                }

                break;
            case "stall":
                // A first piece, then nothing until the client has given up.
                await context.Response.WriteAsync("{\"uid\":");
                await context.Response.Body.FlushAsync();
                // The continuation swallows the cancellation that comes when the client hangs up,
                // so the handler ends quietly instead of throwing.
                await Task.Delay(_clientTimeout * 3, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
                break;
            case "abort":
                context.Abort();
                break;
            // Even ids get 302, which clients commonly follow with a GET and no body; odd ids get
            // 307, which asks for the same method and body again. Both ways of following are thus
            // covered.
            case "redirect":
                // To another host, which must never see the request or its body.
                context.Response.StatusCode = id % 2 == 0 ? 302 : 307;
                context.Response.Headers.Location = new Uri(elsewhere, "/taken").AbsoluteUri;
                break;
            case "bigerror":
                context.Response.StatusCode = 500;
                await context.Response.WriteAsync(new string('x', 200_000));
                break;
            case "endless":
                // A body without end: only the client's size limit stops it.
                var chunk = new byte[16 * 1024];
                try
                {
                    while (true)
                    {
                        await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                    }
                }
                catch (OperationCanceledException)
                {
                    // The client stopped reading at its limit and closed the connection.
                }

                break;
            // Serves notjson, which has no case of its own: status 200 with a text that cannot be
            // read as the DTO.
            default:
                await context.Response.WriteAsync("<html>not json</html>");
                break;
        }
    }

    /// <summary>
    /// With 32 in flight, callbacks keep that number up until the plan runs out. With all 1,000 in
    /// flight, the opening loop sends everything and the callbacks find nothing left to send.
    /// </summary>
    [Theory]
    [InlineData(32, false)]
    [InlineData(Requests, false)]
    [InlineData(32, true)]
    public void A_thousand_requests_against_a_faulty_service_each_call_back_exactly_once_on_the_main_thread_with_the_mapped_code(int inFlight, bool retiredHalfWay)
    {
        var figures = new Figures(_output, "http.faults (" + inFlight.ToString(CultureInfo.InvariantCulture) + " in flight" + (retiredHalfWay ? ", retired half way" : string.Empty) + ")");
        var random = new Random(Seed);
        var total = _kinds.Sum(k => k.Weight);
        var expected = new (string Kind, ErrorCode Code)[Requests];
        var calls = new int[Requests];
        var results = new RequestResult<AuthenticationResultDto>?[Requests];
        var offMainThread = 0;
        var http = SafeParallelHttpClient.CreateHttpClient(_server.BaseAddress.AbsoluteUri);
        http.Timeout = _clientTimeout;
        var transport = new SafeParallelHttpClient(http, ClientName) { MaxResponseBytes = MaxResponseBytes };
        var watch = Stopwatch.StartNew();

        for (var id = 0; id < Requests; id++)
        {
            var pick = random.Next(total);
            // Takes weights off the pick until it falls below zero. The weights add up to 110, so
            // the pick is 0 to 109; 47 becomes 17 after ok, 2 after 500 and -13 at 503, which is
            // chosen. Changing the captured pick inside the lambda works because First tests the
            // entries in order, once each, and stops at the match.
            var kind = _kinds.First(k => (pick -= k.Weight) < 0);
            expected[id] = (kind.Kind, kind.Code);
        }

        // The host keeps a number of requests in flight and sends the next one from each callback.
        var next = 0;
        void SendNext()
        {
            if (next >= Requests)
            {
                return;
            }

            // Each callback needs its own copy, as next moves on with later sends. There is no
            // lock on next: the opening loop and the callbacks are expected on the same thread,
            // which the off-thread count checks.
            var index = next++;
            if (retiredHalfWay && index == Requests / 2)
            {
                // As at an Initialize while a component still holds the old client: the requests under way and those
                // sent after go on, on a client that closes once they have all ended.
                transport.Retire();
            }

            transport.Send<AuthenticationResultDto>(
                new HttpRequestMessage(HttpMethod.Post, $"fault/{expected[index].Kind}/{index}") { Content = new StringContent("{}") },
                result =>
                {
                    if (!World.IsMainThread)
                    {
                        Interlocked.Increment(ref offMainThread);
                    }

                    calls[index]++;
                    results[index] = result;
                    SendNext();
                });
        }

        for (var i = 0; i < inFlight; i++)
        {
            SendNext();
        }

        // Arguments are evaluated in order, so the failure text counts the callbacks still missing
        // after the wait has ended.
        Assert.True(World.RunFramesUntil(() => calls.All(c => c > 0), TimeSpan.FromSeconds(90)), $"callbacks missing: {calls.Count(c => c == 0)}");
        var elapsed = watch.Elapsed;

        // Whatever is still on its way would show as a second call in the frames that follow.
        World.RunFrames(20);

        Assert.Equal(0, offMainThread);
        Assert.All(calls, c => Assert.Equal(1, c));
        var wrong = new List<string>();
        for (var id = 0; id < Requests; id++)
        {
            var result = results[id]!;
            var (kind, code) = expected[id];
            // A success must carry the parsed values, not only the right code. A failure must name
            // the client first and stay under 1,500 characters, so the 200,000 characters of
            // bigerror cannot be copied whole into the message.
            var sound = result.ErrorCode == code
                && result.IsSuccess == (code == ErrorCode.None)
                && (result.IsSuccess
                    ? result.Result is { Uid: 5, IsNew: true }
                    : result.Message!.StartsWith(ClientName + ". ", StringComparison.Ordinal) && result.Message.Length < 1_500);
            if (!sound)
            {
                wrong.Add($"{id} {kind}: {result.ErrorCode} {result.Message}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join(Environment.NewLine, wrong.Take(10)));
        Assert.Equal(0, Volatile.Read(ref _elsewhereHits));
        if (retiredHalfWay)
        {
            // Connections may close a little after the last callback, so the count gets up to 10 s
            // to reach zero. A loopback connection is listed once for each end; matching on the
            // remote port counts only the client's end.
            Assert.True(World.RunFramesUntil(() => Connections() == 0, TimeSpan.FromSeconds(10)), $"{Connections()} connections left open");
        }

        figures.Report("requests", Requests);
        foreach (var group in expected.GroupBy(e => e.Kind).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            figures.Report("answers " + group.Key + " -> " + group.First().Code, group.Count());
        }

        figures.Report("callbacks exactly once", calls.Count(c => c == 1));
        figures.Report("callbacks off the main thread", offMainThread);
        figures.Report("wrongly mapped", wrong.Count);
        figures.Report("requests that reached the host redirected to", Volatile.Read(ref _elsewhereHits));
        // Max throws on an empty sequence of int, so this line needs at least one failed request
        // in the plan.
        figures.Report("longest failure message (characters)", results.Where(r => r is { IsSuccess: false }).Max(r => r!.Message!.Length));
        figures.Report("time to the last callback (s)", elapsed.TotalSeconds.ToString("F2", CultureInfo.InvariantCulture));
    }

    // Established connections of this process's clients to the faulty service.
    private int Connections() =>
        System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpConnections()
            .Count(connection => connection.State == System.Net.NetworkInformation.TcpState.Established && connection.RemoteEndPoint.Port == _server.BaseAddress.Port);
}
