/*
 * Checks SafeParallelHttpClient against answers written byte by byte by a loopback peer, most of
 * them by a ScriptedHttpPeer that picks the answer from the request's path. Each test sends
 * through the client, runs World frames on its own thread until the callbacks have come, and
 * compares the code and body with what the script implies. The constructor puts a
 * MainThreadDispatcher into a fresh World before anything is sent, and Dispose resets that shared
 * state. A table holds the single-answer cases; the other tests cover leftover bytes, header
 * values, load, memory use and large bodies. Tests retire their client at the end.
 */
using System.Globalization;
using System.Text;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Exceptions;
using Quillmark.Mobile.Common.Misc.Extensions;

namespace Quillmark.Reliability.Tests.Http;

/// <summary>
/// Answers as a broken or unusual peer writes them, off a raw socket: each request ends once on the main thread, with
/// the body of its own answer or the code of its failure, never with bytes that another answer left on the wire.
/// </summary>
public sealed class WireAnswerTests : IDisposable
{
    /// <summary>
    /// Bytes allowed in a body for the table's cases, which try 63, 64 and 65 bytes by declared
    /// length and in chunks, and 64 and 65 for a body ended by closing. Exactly 64 must still
    /// succeed.
    /// </summary>
    private const int Limit = 64;
    /// <summary>
    /// Bounds the wait for a callback, and is far above the client time limits set in these tests,
    /// so an expected timeout is reported by the client before the wait itself fails.
    /// </summary>
    private static readonly TimeSpan _wait = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Short enough to end before the stalled answers send their next byte at 15 s. It also ends
    /// /trickle, where bytes arrive 150 ms apart: no single gap reaches 700 ms, but the declared 20
    /// bytes are still incomplete when the limit passes.
    /// </summary>
    private static readonly TimeSpan _timeout = TimeSpan.FromMilliseconds(700);

    public WireAnswerTests()
    {
        World.Reset();
        World.CreateObject("Dispatcher").AddComponent<MainThreadDispatcher>();
    }

    public void Dispose() => World.Reset();

    /// <summary>
    /// The filler is ASCII, so the length in characters is also the length in bytes on the wire,
    /// which the Content-Length headers and the limit cases depend on.
    /// </summary>
    private static string Sized(int length) => new('b', length);

    /// <summary>
    /// Encodes a body as HTTP chunks: a size in hexadecimal, the data, and at the end a chunk of
    /// size zero with no trailer. Ten letters in pieces of 7 give sizes 7 and 3, then 0; a piece of
    /// 4096 is announced as 1000. Sizes count characters, so the body must be ASCII to match the
    /// bytes sent. An empty body yields just the final chunk.
    /// </summary>
    private static string Chunked(string body, int piece) =>
        string.Concat(body.Chunk(piece).Select(c => ((c.Length).ToString("x", CultureInfo.InvariantCulture)) + "\r\n" + new string(c) + "\r\n")) + "0\r\n\r\n";

    // Path, the answer on the wire, and the outcome: the body text, or the failure's code.
    private static readonly Dictionary<string, (ScriptedHttpPeer.Answer Answer, string? Body, ErrorCode Code)> _cases = new()
    {
        ["/short-body"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 50\r\n\r\n{\"token\":\"a\"}", close: true), null, ErrorCode.NetworkNotAvailable),
        ["/headers-then-close"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 20\r\n\r\n", close: true), null, ErrorCode.NetworkNotAvailable),
        ["/chunked-headers-then-close"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n", close: true), null, ErrorCode.NetworkNotAvailable),
        ["/chunked-cut"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nab", close: true), null, ErrorCode.NetworkNotAvailable),
        ["/chunked-bad-size"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\nabc\r\n0\r\n\r\n"), null, ErrorCode.NetworkNotAvailable),
        ["/close-delimited"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n{\"token\":\"c\"}", close: true), "{\"token\":\"c\"}", ErrorCode.None),
        ["/chunked-extensions-trailer"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n3;ext=1\r\nabc\r\n2\r\nde\r\n0\r\nX-Trailer: t\r\n\r\n"), "abcde", ErrorCode.None),
        ["/charset-quoted-upper"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=\"UTF-8\"\r\nContent-Length: 2\r\n\r\n\u00c3\u00a9"), "\u00e9", ErrorCode.None),
        ["/charset-spaced"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nContent-Type: application/json ;  CharSet = Utf-8 \r\nContent-Length: 2\r\n\r\n\u00c3\u00a9"), "\u00e9", ErrorCode.None),
        ["/charset-quoted-space"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=\" utf-8 \"\r\nContent-Length: 2\r\n\r\n\u00c3\u00a9"), "\u00e9", ErrorCode.None),
        ["/charset-latin1"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=\"ISO-8859-1\"\r\nContent-Length: 1\r\n\r\n\u00e9"), "\u00e9", ErrorCode.None),
        ["/charset-utf8-bom"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 4\r\n\r\n\u00ef\u00bb\u00bfa"), "a", ErrorCode.None),
        ["/charset-utf7-500"] = (ScriptedHttpPeer.Raw("HTTP/1.1 500 Internal Server Error\r\nContent-Type: text/plain; charset=utf-7\r\nContent-Length: 4\r\n\r\nfail"), null, ErrorCode.ServerInternal),
        ["/charset-unknown-500"] = (ScriptedHttpPeer.Raw("HTTP/1.1 500 Internal Server Error\r\nContent-Type: text/plain; charset=\"x-no-such\"\r\nContent-Length: 4\r\n\r\nfail"), null, ErrorCode.ServerInternal),
        ["/charset-empty-400"] = (ScriptedHttpPeer.Raw("HTTP/1.1 400 Bad Request\r\nContent-Type: text/plain; charset=\"\"\r\nContent-Length: 4\r\n\r\nfail"), null, ErrorCode.ServerBadRequest),
        ["/charset-utf7"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=UTF-7\r\nContent-Length: 4\r\n\r\nfail"), null, ErrorCode.Unknown),
        ["/charset-utf32"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-32\r\nContent-Length: 4\r\n\r\na\0\0\0"), "a", ErrorCode.None),
        ["/500-with-a-trailer-past-the-header-limit-of-its-answer"] = (ScriptedHttpPeer.Raw("HTTP/1.1 500 Internal Server Error\r\nTransfer-Encoding: chunked\r\n\r\n4\r\nfail\r\n0\r\nX-Trailer: " + new string('t', 70_000) + "\r\n\r\n"), null, ErrorCode.ServerInternal),
        ["/trailer-past-the-header-limit"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n2\r\nok\r\n0\r\nX-Trailer: " + new string('t', 70_000) + "\r\n\r\n"), null, ErrorCode.Unknown),
        ["/interim-answers"] = (ScriptedHttpPeer.Raw("HTTP/1.1 100 Continue\r\n\r\nHTTP/1.1 103 Early Hints\r\nLink: </a>\r\n\r\nHTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok"), "ok", ErrorCode.None),
        ["/switching-unasked"] = (ScriptedHttpPeer.Raw("HTTP/1.1 101 Switching Protocols\r\nUpgrade: x\r\nConnection: upgrade\r\n\r\nraw bytes", close: true), null, ErrorCode.Unknown),
        ["/garbage-status"] = (ScriptedHttpPeer.Raw("HTTX/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok", close: true), null, ErrorCode.NetworkNotAvailable),
        ["/empty-in-unknown-charset"] = (ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=x-no-such\r\nContent-Length: 0\r\n\r\n"), null, ErrorCode.None),
        ["/no-content-in-utf7"] = (ScriptedHttpPeer.Raw("HTTP/1.1 204 No Content\r\nContent-Type: application/json; charset=utf-7\r\n\r\n"), null, ErrorCode.None),
        ["/length-below"] = (ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nContent-Length: {Limit - 1}\r\n\r\n{Sized(Limit - 1)}"), Sized(Limit - 1), ErrorCode.None),
        ["/length-at"] = (ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nContent-Length: {Limit}\r\n\r\n{Sized(Limit)}"), Sized(Limit), ErrorCode.None),
        ["/length-above"] = (ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nContent-Length: {Limit + 1}\r\n\r\n{Sized(Limit + 1)}"), null, ErrorCode.Unknown),
        ["/chunked-below"] = (ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n{Chunked(Sized(Limit - 1), 7)}"), Sized(Limit - 1), ErrorCode.None),
        ["/chunked-at"] = (ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n{Chunked(Sized(Limit), 7)}"), Sized(Limit), ErrorCode.None),
        ["/chunked-above"] = (ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n{Chunked(Sized(Limit + 1), 7)}"), null, ErrorCode.Unknown),
        ["/close-delimited-at"] = (ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n{Sized(Limit)}", close: true), Sized(Limit), ErrorCode.None),
        ["/close-delimited-above"] = (ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n{Sized(Limit + 1)}", close: true), null, ErrorCode.Unknown),
        ["/stall-length"] = (new ScriptedHttpPeer.Answer(
            [(TimeSpan.Zero, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 40\r\n\r\n{\"tok")), (TimeSpan.FromSeconds(15), [(byte)'e'])], Close: false), null, ErrorCode.ConnectTimeout),
        ["/stall-chunked"] = (new ScriptedHttpPeer.Answer(
            [(TimeSpan.Zero, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\n{\"tok")), (TimeSpan.FromSeconds(15), [(byte)'e'])], Close: false), null, ErrorCode.ConnectTimeout),
        ["/trickle"] = (new ScriptedHttpPeer.Answer(
            [.. Enumerable.Range(0, 12).Select(i => (i == 0 ? TimeSpan.Zero : TimeSpan.FromMilliseconds(150), Encoding.ASCII.GetBytes(i == 0 ? "HTTP/1.1 200 OK\r\nContent-Length: 20\r\n\r\n" : "x")))], Close: false), null, ErrorCode.ConnectTimeout),
    };

    /// <summary>
    /// Hands out only the keys, so each row is a plain string that names the case in the test
    /// results; the test looks the answer and the outcome up again by that path.
    /// </summary>
    public static TheoryData<string> Paths() => [.. _cases.Keys];

    /// <summary>
    /// Runs one row of the table on a peer and a client of its own, so no connection or leftover
    /// byte passes from one case to another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void An_answer_as_a_peer_writes_it_ends_once_with_its_body_or_its_failure_code(string path)
    {
        var (_, body, code) = _cases[path];
        // The peer passes the path as it stands in the request line, with its leading slash, which
        // is why the table's keys start with one.
        using var peer = new ScriptedHttpPeer(p => _cases[p].Answer);
        var http = SafeParallelHttpClient.CreateHttpClient(peer.BaseAddress.AbsoluteUri);
        http.Timeout = _timeout;
        var transport = new SafeParallelHttpClient(http, "WireClient") { MaxResponseBytes = Limit };
        var calls = 0;
        RequestResult<string>? received = null;

        transport.Send<string>(new HttpRequestMessage(HttpMethod.Get, path), result =>
        {
            calls++;
            received = result;
        });
        Assert.True(World.RunFramesUntil(() => calls > 0, _wait), "no callback");
        // Gives a second callback for the same request the chance to arrive; without these frames
        // the count below could be 1 merely because the test stopped looking.
        World.RunFrames(5);

        Assert.Equal(1, calls);
        // The body is null for failures, and also for the two successes without content,
        // /empty-in-unknown-charset and /no-content-in-utf7: with no bytes to decode, their
        // unusable charset must not matter.
        Assert.Equal((code, body), (received!.ErrorCode, received.Result));
        Assert.Equal(code == ErrorCode.None, received.IsSuccess);
        // An error status outweighs trouble with the body. An unknown charset, UTF-7 or an
        // over-long trailer on a 500 still gives ServerInternal, while UTF-7 on a 200 gives
        // Unknown.
        if (code is ErrorCode.ServerInternal or ErrorCode.ServerBadRequest)
        {
            Assert.IsType<FailedResponseException>(received.InnerException);
        }

        // Matches /trailer-past-the-header-limit alone; the 500 with the same trailer has a path
        // that ends differently and is covered by the check above.
        if (path.EndsWith("header-limit", StringComparison.Ordinal))
        {
            // Trailer fields are header fields: past the limit they fail as over-long headers do, not as a lost network.
            Assert.IsType<ResponseHeadersTooLargeException>(received.InnerException);
        }

        transport.Retire();
    }

    /// <summary>
    /// The peer sends a second, complete answer behind the first one and leaves the connection
    /// open. With no pause it follows the body at once; with 100 ms it comes when the first request
    /// may already have ended and its connection lies idle. In both cases the next request must get
    /// its own answer.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void Bytes_past_a_declared_length_never_become_the_answer_of_the_next_request(int pauseMs)
    {
        // Well formed, with a length that matches its 20 bytes, so a client that reused the
        // connection and read on would accept it as a normal answer.
        const string smuggled = "HTTP/1.1 200 OK\r\nContent-Length: 20\r\n\r\n{\"token\":\"smuggled\"}";
        using var peer = new ScriptedHttpPeer(path => path == "/first"
            ? new ScriptedHttpPeer.Answer(
                [(TimeSpan.Zero, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 13\r\n\r\n{\"token\":\"a\"}")),
                 (TimeSpan.FromMilliseconds(pauseMs), Encoding.ASCII.GetBytes(smuggled))], Close: false)
            : ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 15\r\n\r\n{\"token\":\"own\"}"));
        var transport = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(peer.BaseAddress.AbsoluteUri), "WireClient");

        // Whether the extra bytes are noticed depends on timing, so the pair of requests is
        // repeated.
        for (var round = 0; round < 5; round++)
        {
            Assert.Equal("{\"token\":\"a\"}", Get(transport, "/first").Result);
            // Waits until the extra bytes have had time to reach the client, 50 ms beyond the
            // peer's own pause; otherwise the second request could go out before there was
            // anything to confuse it.
            Thread.Sleep(pauseMs + 50);
            Assert.Equal("{\"token\":\"own\"}", Get(transport, "/second").Result);
        }

        transport.Retire();
    }

    /// <summary>
    /// The values hold tabs, quotes, separators and nothing at all, which a client might trim,
    /// fold, quote or refuse.
    /// </summary>
    [Theory]
    [InlineData("a\tb")]
    [InlineData("a \t b")]
    [InlineData("!#$%&'*+-.^_`|~")]
    [InlineData("\"quoted, with comma; semicolon\"")]
    [InlineData("(comment) <angle> [square] {curly} \\ / ? = @ :")]
    [InlineData("")]
    public void A_header_value_of_allowed_characters_goes_out_byte_for_byte(string value)
    {
        using var peer = new RawHttpPeer();
        var transport = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(peer.BaseAddress.AbsoluteUri), "WireClient");
        // The value travels by two routes, as a default header of the client and as a header of
        // the single message, and both must leave it unchanged.
        transport.DefaultRequestHeaders.Replace("token", value);
        var message = new HttpRequestMessage(HttpMethod.Get, "/odd");
        // Adding without validation keeps the header collection from parsing or rejecting the
        // value before the client sees it.
        message.Headers.TryAddWithoutValidation("X-Odd", value);

        var result = Get(transport, "/odd", message);

        Assert.True(result.IsSuccess, result.Message);
        // Exactly one request may have arrived. The checks below compare whole lines, so a lost
        // tab or an added space fails them; for the empty value the line is the name, a colon and
        // one space.
        var lines = Assert.Single(peer.Heads).Split("\r\n");
        Assert.Contains("X-Odd: " + value, lines);
        Assert.Contains("token: " + value, lines);
        transport.Retire();
    }

    /// <summary>
    /// Each body is built from its request's id, so an answer delivered to the wrong request, or
    /// mixed with another, shows as a difference in the text. Answers that break off, stall or
    /// exceed the limit run among the good ones, where a connection wrongly reused after them would
    /// do harm.
    /// </summary>
    [Fact]
    public void Under_load_with_cut_stalled_and_oversized_answers_every_body_reaches_only_its_own_request()
    {
        const int Requests = 1500;
        const int InFlight = 48;
        const int BigLimit = 40_000;
        var random = new Random(7321);
        var plan = new (string Kind, int Length)[Requests];
        var kinds = new[] { "length", "chunked", "close", "over", "cut", "stall" };
        for (var i = 0; i < Requests; i++)
        {
            var kind = kinds[random.Next(kinds.Length)];
            // Keeps about one stall in four and turns the rest into length, because each stall
            // takes up a place in flight for the whole 400 ms limit. That leaves about 1 in 24
            // requests, some 60 of the 1,500. Lengths run from 1 to 40,000, so a planned length
            // stays within the limit.
            plan[i] = (kind == "stall" && random.Next(4) != 0 ? "length" : kind, 1 + random.Next(BigLimit));
        }

        // Repeats the id in angle brackets and cuts the text to size. For id 12 and length 10 the
        // unit has 4 characters, 10 / 4 + 1 gives three of them, and the 12 characters are cut to
        // <12><12><1. The extra unit makes up for the rounding down.
        static string BodyOf(int id, int length)
        {
            var unit = "<" + id.ToString(CultureInfo.InvariantCulture) + ">";
            return string.Concat(Enumerable.Repeat(unit, (length / unit.Length) + 1))[..length];
        }

        // Runs on the peer's side, away from the test's thread. It only reads the plan, which is
        // complete before the peer starts and is not changed afterwards.
        using var peer = new ScriptedHttpPeer(path =>
        {
            var id = int.Parse(path.AsSpan(1), CultureInfo.InvariantCulture);
            var (kind, length) = plan[id];
            var body = BodyOf(id, length);
            // The over answer has at least 40,002 bytes and declares no length, so the client can
            // find the excess only while reading. The cut answer declares 10 bytes more than it
            // sends and then closes. The stall lacks one byte, which would come after 5 s, long
            // past the client's 400 ms.
            return kind switch
            {
                "length" => ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\n\r\n{body}"),
                "chunked" => ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n{Chunked(body, 1 + (id % 3000))}"),
                "close" => ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n{body}", close: true),
                "over" => ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n{Chunked(BodyOf(id, BigLimit + 1 + length), 4096)}"),
                "cut" => ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nContent-Length: {length + 10}\r\n\r\n{body}", close: true),
                _ => new ScriptedHttpPeer.Answer(
                    [(TimeSpan.Zero, Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {length + 1}\r\n\r\n{body}")), (TimeSpan.FromSeconds(5), [(byte)'!'])], Close: false),
            };
        });
        var http = SafeParallelHttpClient.CreateHttpClient(peer.BaseAddress.AbsoluteUri);
        http.Timeout = TimeSpan.FromMilliseconds(400);
        var transport = new SafeParallelHttpClient(http, "WireClient") { MaxResponseBytes = BigLimit };
        var calls = new int[Requests];
        var wrong = new List<string>();
        var next = 0;
        // Called by the opening loop and then by each callback, which keeps 48 requests under way
        // until the plan is used up. The counters and the list have no lock, so this relies on
        // callbacks running on the test's thread.
        void SendNext()
        {
            if (next >= Requests)
            {
                return;
            }

            var id = next++;
            transport.Send<string>(new HttpRequestMessage(HttpMethod.Get, "/" + id.ToString(CultureInfo.InvariantCulture)), result =>
            {
                calls[id]++;
                var (kind, length) = plan[id];
                // Restates the plan as the code the client must report; the last arm is the stall.
                var expected = kind switch
                {
                    "length" or "chunked" or "close" => ErrorCode.None,
                    "over" => ErrorCode.Unknown,
                    "cut" => ErrorCode.NetworkNotAvailable,
                    _ => ErrorCode.ConnectTimeout,
                };
                // The body is compared only where success is expected, against a text built anew
                // from the id and length.
                if (result.ErrorCode != expected || (expected == ErrorCode.None && result.Result != BodyOf(id, length)))
                {
                    // Cuts the message to 200 characters and the body to 40, so bodies of up to
                    // 40,000 do not flood the report. Math.Min keeps the range inside shorter
                    // texts, and a null is left out.
                    wrong.Add($"{id} {kind} {length}: {result.ErrorCode} {result.Message?[..Math.Min(200, result.Message.Length)]} {result.Result?[..Math.Min(40, result.Result.Length)]}");
                }

                // Goes on after a wrong result too, so one run gathers all mismatches instead of
                // ending in the wait below.
                SendNext();
            });
        }

        for (var i = 0; i < InFlight; i++)
        {
            SendNext();
        }

        Assert.True(World.RunFramesUntil(() => calls.All(c => c > 0), TimeSpan.FromSeconds(120)), $"unanswered: {calls.Count(c => c == 0)}");
        World.RunFrames(10);

        Assert.All(calls, c => Assert.Equal(1, c));
        Assert.True(wrong.Count == 0, wrong.Count + " wrong: " + string.Join(Environment.NewLine, wrong.Take(8)));
        transport.Retire();
    }

    /// <summary>
    /// Sixteen requests each get a header that promises as many bytes as the default limit allows,
    /// then 4 bytes of body and silence. The length is permitted, so the client has to read on
    /// until its 500 ms are over.
    /// </summary>
    [Fact]
    public void A_declared_length_that_never_arrives_costs_no_buffer_of_that_length()
    {
        const int Requests = 16;
        const int Declared = SafeParallelHttpClient.DefaultMaxResponseBytes;
        using var peer = new ScriptedHttpPeer(_ => new ScriptedHttpPeer.Answer(
            [(TimeSpan.Zero, Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {Declared}\r\n\r\n{{\"to")), (TimeSpan.FromSeconds(10), [(byte)'k'])], Close: false));
        var http = SafeParallelHttpClient.CreateHttpClient(peer.BaseAddress.AbsoluteUri);
        http.Timeout = TimeSpan.FromMilliseconds(500);
        var transport = new SafeParallelHttpClient(http, "WireClient");
        var codes = new List<ErrorCode>();
        // Counts what the whole process has allocated so far, on all threads, and is not lowered
        // by collections, so a buffer that was already freed still counts. It is read after the
        // peer and client are set up, to leave their cost out.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        for (var i = 0; i < Requests; i++)
        {
            transport.Send<string>(new HttpRequestMessage(HttpMethod.Get, "/big"), result => codes.Add(result.ErrorCode));
        }

        Assert.True(World.RunFramesUntil(() => codes.Count == Requests, _wait), "unanswered");
        // The bound below is 16 * Declared / 4, four times the limit for all requests together, or
        // a quarter of it for each. One full-sized buffer per request would come to sixteen times
        // the limit. The cast makes the product a long, so it cannot overflow an int.
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.All(codes, code => Assert.Equal(ErrorCode.ConnectTimeout, code));

        // A header line of a few bytes must not make each request in flight hold the whole limit (or twice it).
        Assert.True(allocated < Requests * (long)Declared / 4, $"{allocated / (1024 * 1024)} MiB allocated for {Requests} answers that sent 4 bytes each");
        transport.Retire();
    }

    /// <summary>
    /// Tries one byte below the default limit, the limit itself and one byte above, plus 3 MiB and
    /// 7 bytes, a length that is no round number of blocks.
    /// </summary>
    [Theory]
    [InlineData(SafeParallelHttpClient.DefaultMaxResponseBytes - 1, true)]
    [InlineData(SafeParallelHttpClient.DefaultMaxResponseBytes, true)]
    [InlineData(SafeParallelHttpClient.DefaultMaxResponseBytes + 1, false)]
    [InlineData((3 * 1024 * 1024) + 7, true)]
    public void A_large_declared_body_is_read_whole_up_to_the_default_limit(int length, bool read)
    {
        // The last character differs from the rest, so a body whose end was lost or replaced by
        // filler does not compare equal.
        var body = new string('L', length - 1) + "!";
        using var peer = new ScriptedHttpPeer(_ => ScriptedHttpPeer.Raw($"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\n\r\n{body}"));
        var transport = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(peer.BaseAddress.AbsoluteUri), "WireClient");

        var result = Get(transport, "/large");

        Assert.Equal(read ? ErrorCode.None : ErrorCode.Unknown, result.ErrorCode);
        // Above the limit there must be no partial body: the result is null, not the part read so
        // far.
        Assert.True(read ? result.Result == body : result.Result is null);
        transport.Retire();
    }

    /// <summary>
    /// Sends one request and runs frames until its callback has come, so callers can treat the
    /// client as if it were synchronous. It must be called on the test's thread and does not look
    /// for a second callback. A given message is sent instead of a new GET, and the path then
    /// serves only as the failure text. HttpRequestMessage can be sent only once, so a new one is
    /// made for each call.
    /// </summary>
    private static RequestResult<string> Get(SafeParallelHttpClient transport, string path, HttpRequestMessage? message = null)
    {
        RequestResult<string>? received = null;
        transport.Send<string>(message ?? new HttpRequestMessage(HttpMethod.Get, path), result => received = result);
        Assert.True(World.RunFramesUntil(() => received is not null, _wait), path);
        return received!;
    }
}
