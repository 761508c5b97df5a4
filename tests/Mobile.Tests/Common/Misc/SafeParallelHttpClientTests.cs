/*
 * Tests the HTTP transport under the SDK's clients against a local TransportServer whose paths
 * each produce one kind of answer. A request goes out through Send, is answered in the background,
 * and comes back as a RequestResult in a callback that the dispatcher runs on the main thread; the
 * tests pump frames until that happens. They pin how bodies are decoded, how statuses and
 * exceptions become error codes and messages, how sizes, time-outs and redirects are bounded, and
 * how default headers behave. Exchange and Transport at the end of the class wrap the usual round
 * trip.
 */
using System.Net;
using System.Net.Sockets;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Dtos;
using Quillmark.Mobile.Common.Backend.Desktop.Dtos;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Exceptions;
using Quillmark.Mobile.Common.Misc.Extensions;
using Quillmark.Mobile.Common.Backend.Billing.Samsung;
using Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;
using Quillmark.Mobile.Common.Backend.Desktop;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Platforms.Portal.Billing;
using Quillmark.Mobile.Platforms.Portal.Billing.Dtos;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common.Misc;

/// <summary>
/// The server is a class fixture, so one instance serves all tests here and its state, such as
/// Counted, RedirectStatus and ElsewhereReceived, carries over from one test to the next. Compare
/// counters with a value read beforehand, and set RedirectStatus before relying on it.
/// </summary>
public sealed class SafeParallelHttpClientTests : WorldTest, IClassFixture<TransportServer>
{
    private readonly TransportServer _server;

    /// <summary>
    /// xUnit constructs the class anew for each test, so each test gets its own dispatcher. Without
    /// one, outcomes would be lost and PumpUntil would wait for a callback that cannot come.
    /// </summary>
    public SafeParallelHttpClientTests(TransportServer server)
    {
        _server = server;
        AddDispatcher();
    }

    [Fact]
    public void A_record_answer_arrives_decoded_on_the_main_thread_with_unknown_and_wrong_case_keys_ignored()
    {
        var transport = Transport();
        RequestResult<GameSessionDto>? received = null;
        var onMainThread = false;
        // Taken on the test's own thread, which pumps the frames, so the callback can be compared
        // with the real thread as well as with the world's own notion of the main thread.
        var mainThread = Environment.CurrentManagedThreadId;

        transport.Send<GameSessionDto>(Get("/record"), result =>
        {
            onMainThread = World.IsMainThread && Environment.CurrentManagedThreadId == mainThread;
            received = result;
        });
        PumpUntil(() => received is not null);

        Assert.True(onMainThread);
        Assert.True(received!.IsSuccess);
        Assert.Equal(ErrorCode.None, received.ErrorCode);
        Assert.Null(received.Message);
        Assert.Null(received.InnerException);
        Assert.Equal(7, received.Result!.GameId);
        Assert.Equal("abc", received.Result.Token);
    }

    [Fact]
    public void Keys_are_matched_by_exact_case_so_upper_case_keys_fill_nothing()
    {
        var result = Exchange<GameSessionDto>("/wrong-case");

        // Keys that match nothing are no error: the exchange succeeds with a record left at its
        // defaults, 0 and null. Callers cannot tell a misspelt answer from success alone.
        Assert.True(result.IsSuccess);
        Assert.Equal(0, result.Result!.GameId);
        Assert.Null(result.Result.Token);
    }

    [Fact]
    public void An_empty_body_decodes_to_no_record()
    {
        var result = Exchange<GameSessionDto>("/empty");

        // An empty body counts as success with a null record, so a caller has to check Result even
        // when IsSuccess is true.
        Assert.True(result.IsSuccess);
        Assert.Null(result.Result);
    }

    [Fact]
    public void A_top_level_array_is_read_through_array_of()
    {
        // ArrayOf lets a body that is a bare JSON array be decoded like a record, with the
        // elements in Values.
        var result = Exchange<ArrayOf<ProductPriceDto>>("/array");

        Assert.True(result.IsSuccess);
        var prices = result.Result!.Values!;
        Assert.Equal(2, prices.Length);
        Assert.Equal((1, 11, 0.99, "USD", "$0.99"), (prices[0].Id, prices[0].UId, prices[0].Amount, prices[0].Currency, prices[0].FormattedPrice));
        Assert.Equal((2, 12, "4,50 €"), (prices[1].Id, prices[1].UId, prices[1].FormattedPrice));
    }

    [Fact]
    public void An_empty_array_gives_no_values_and_an_empty_body_through_array_of_fails_as_unknown()
    {
        var empty = Exchange<ArrayOf<ProductPriceDto>>("/array-empty");
        Assert.True(empty.IsSuccess);
        Assert.Empty(empty.Result!.Values!);

        // The same empty body that gives a null record for a plain type fails here, so an array
        // answer has to hold at least "[]".
        var nothing = Exchange<ArrayOf<ProductPriceDto>>("/empty");
        Assert.False(nothing.IsSuccess);
        Assert.Equal(ErrorCode.Unknown, nothing.ErrorCode);
        Assert.StartsWith("DesktopClient. ", nothing.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only 400 and 500 have codes of their own; the other statuses end as Unknown and can be told
    /// apart by the message or the exception's StatusCode. 599 has no name in HttpStatusCode, so
    /// its number stands where the name would.
    /// </summary>
    [Theory]
    [InlineData(400, "BadRequest", ErrorCode.ServerBadRequest)]
    [InlineData(404, "NotFound", ErrorCode.Unknown)]
    [InlineData(500, "InternalServerError", ErrorCode.ServerInternal)]
    [InlineData(503, "ServiceUnavailable", ErrorCode.Unknown)]
    [InlineData(429, "TooManyRequests", ErrorCode.Unknown)]
    [InlineData(599, "599", ErrorCode.Unknown)]
    public void A_status_outside_2xx_fails_with_the_status_name_address_and_body(int status, string name, ErrorCode code)
    {
        var result = Exchange<GameSessionDto>($"/status/{status}");

        Assert.False(result.IsSuccess);
        Assert.Equal(code, result.ErrorCode);
        var address = new Uri(_server.BaseAddress, $"/status/{status}").AbsoluteUri;
        // The message has two lines and a closing line break: the status name, address and body
        // first, then the status name again.
        Assert.Equal($"DesktopClient. Message: {name}: {address}, body of {status}\nStatus Code: {name}\n", result.Message);
        var error = Assert.IsType<FailedResponseException>(result.InnerException);
        Assert.Equal((HttpStatusCode)status, error.StatusCode);
        Assert.Null(result.Result);
    }

    [Fact]
    public void A_closed_port_gives_network_not_available()
    {
        // Port 0 lets the system pick a free port. The listener is stopped again before the
        // request, which leaves a port that was just valid but on which nothing listens, so the
        // connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // Uses another client name than the other tests, which shows that the message prefix comes
        // from the constructor argument.
        var transport = new SafeParallelHttpClient(new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") }, "CollectorClient");

        var result = Exchange<GameSessionDto>(transport, "/record");

        Assert.False(result.IsSuccess);
        Assert.Equal(ErrorCode.NetworkNotAvailable, result.ErrorCode);
        Assert.StartsWith("CollectorClient. ", result.Message, StringComparison.Ordinal);
        Assert.IsType<HttpRequestException>(result.InnerException);
    }

    [Fact]
    public void A_server_that_never_answers_gives_connect_timeout_when_the_client_times_out()
    {
        // Built by hand and not through Transport() in order to set a time-out of 300 ms, which
        // keeps the test short.
        var transport = new SafeParallelHttpClient(new HttpClient { BaseAddress = _server.BaseAddress, Timeout = TimeSpan.FromMilliseconds(300) }, "DesktopClient");

        var result = Exchange<GameSessionDto>(transport, "/hang");

        Assert.False(result.IsSuccess);
        Assert.Equal(ErrorCode.ConnectTimeout, result.ErrorCode);
        // HttpClient reports its time-out as a TaskCanceledException, a subclass, so an exact type
        // check on OperationCanceledException would fail here.
        Assert.IsAssignableFrom<OperationCanceledException>(result.InnerException);
    }

    [Fact]
    public void An_undecodable_body_fails_as_unknown_with_the_readers_message()
    {
        var result = Exchange<GameSessionDto>("/invalid");

        Assert.False(result.IsSuccess);
        Assert.Equal(ErrorCode.Unknown, result.ErrorCode);
        Assert.IsType<System.Text.Json.JsonException>(result.InnerException);
        Assert.Equal("DesktopClient. " + result.InnerException!.Message, result.Message);
    }

    /// <summary>
    /// The two rows fail in different ways inside the result step. For "/record" the token "abc"
    /// has length 3, not above 100, so the step throws its own exception; for "/empty" the answer
    /// is null and reading Token throws.
    /// </summary>
    [Theory]
    [InlineData("/record")]
    [InlineData("/empty")]
    public void A_failing_result_step_becomes_a_failed_result_not_an_exception_on_the_main_thread(string path)
    {
        var transport = Transport();
        RequestResult<string>? received = null;

        transport.Send<GameSessionDto, string>(Get(path), answer => answer!.Token!.Length > 100 ? "long" : throw new InvalidOperationException("no usable record"), result => received = result);
        PumpUntil(() => received is not null);

        Assert.False(received!.IsSuccess);
        Assert.Equal(ErrorCode.Unknown, received.ErrorCode);
        Assert.StartsWith("DesktopClient. ", received.Message, StringComparison.Ordinal);
        // An exception that had escaped on the main thread would have left an error entry in the
        // console, so this shows that it was caught within the transport.
        Assert.DoesNotContain(ConsoleLog.Entries, entry => entry.Level == ConsoleLogLevel.Error);
    }

    [Fact]
    public void The_result_step_transforms_the_decoded_record()
    {
        var transport = Transport();
        RequestResult<string>? received = null;

        // The step takes the decoded record, which may be null, and its return value becomes
        // Result; the callback sees only the string.
        transport.Send<GameSessionDto, string>(Get("/record"), answer => answer?.Token, result => received = result);
        PumpUntil(() => received is not null);

        Assert.Equal("abc", received!.Result);
    }

    [Fact]
    public void A_body_in_a_declared_charset_is_decoded_by_it()
    {
        // The letter é is one byte in Latin-1 and two in UTF-8, so reading the body as UTF-8 in
        // spite of its declared charset would not give this text.
        Assert.Equal("caf\u00e9", Exchange<GameSessionDto>("/latin1").Result!.Token);
    }

    [Fact]
    public void A_header_replaced_twice_goes_out_once_with_the_last_value_on_every_later_request()
    {
        var transport = Transport();
        // Replace returns the headers, so calls can be chained. It removes the old value first;
        // adding alone would leave two values under one name.
        transport.DefaultRequestHeaders.Replace("token", "first").Replace("token", "second");

        var once = Exchange<GameSessionDto>(transport, "/headers").Result!;
        var again = Exchange<GameSessionDto>(transport, "/headers").Result!;

        // The server's echo puts the number of token headers in GameId and the header's value in
        // Token, so 1 means that the header went out once.
        Assert.Equal((1, "second"), (once.GameId, once.Token));
        Assert.Equal((1, "second"), (again.GameId, again.Token));
    }

    /// <summary>
    /// Standard relative reference rules apply. A path with a leading slash replaces the base path
    /// altogether, and a base path without a closing slash loses its last segment: "/api/v1" with
    /// "items" gives "/api/items", while "/api/v1/" gives "/api/v1/items". A base address with a
    /// path therefore needs the closing slash.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:{0}/api/v1/", "items", "/api/v1/items")]
    [InlineData("http://127.0.0.1:{0}/api/v1/", "/root/items", "/root/items")]
    [InlineData("http://127.0.0.1:{0}/api/v1", "items", "/api/items")]
    [InlineData("http://127.0.0.1:{0}", "purchases/start/v1", "/purchases/start/v1")]
    [InlineData("http://127.0.0.1:{0}/", "/api/sessions/game/?gameId=101", "/api/sessions/game/?gameId=101")]
    public void Paths_resolve_against_the_base_address_as_relative_references(string baseAddress, string path, string expected)
    {
        var address = string.Format(System.Globalization.CultureInfo.InvariantCulture, baseAddress, _server.BaseAddress.Port);
        var transport = new SafeParallelHttpClient(new HttpClient { BaseAddress = new Uri(address) }, "DesktopClient");

        Assert.Equal(expected, Exchange<GameSessionDto>(transport, path).Result!.Token);
    }

    [Fact]
    public void Requests_in_flight_run_in_parallel_and_each_callback_runs_once()
    {
        var transport = Transport();
        var done = 0;
        for (var i = 0; i < 16; i++)
        {
            transport.Send<GameSessionDto>(Get("/record"), result =>
            {
                Assert.True(result.IsSuccess);
                // A plain increment is enough, because the callbacks run one after another on the
                // main thread. If the assertion above fails, the increment is skipped and the
                // count cannot reach 16.
                done++;
            });
        }

        PumpUntil(() => done == 16);
        // Three further frames would bring the count above 16 if any callback were queued twice.
        World.RunFrames(3);
        Assert.Equal(16, done);
    }

    [Fact]
    public void Headers_replaced_while_requests_are_under_way_go_out_whole_one_value_each()
    {
        var transport = Transport();
        var results = new List<RequestResult<GameSessionDto>>();
        for (var i = 0; i < 200; i++)
        {
            // The headers change while earlier requests may still be in flight. The second header
            // varies in length from 0 to 6 characters, so the set of headers differs from one
            // request to the next.
            transport.DefaultRequestHeaders.Replace("token", "value-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("other", new string('o', i % 7));
            transport.Send<GameSessionDto>(Get("/headers"), results.Add);
        }

        PumpUntil(() => results.Count == 200);

        Assert.All(results, result =>
        {
            Assert.True(result.IsSuccess, result.Message);
            Assert.Equal(1, result.Result!.GameId);
            // The check asks for one complete value, not for the value of this very request; what
            // it rules out is a header that is missing, doubled or torn.
            Assert.Matches("^value-[0-9]+$", result.Result.Token);
        });
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_is_a_failed_result_with_its_status_name_and_nothing_reaches_the_other_host(int status)
    {
        var transport = Transport();
        // Gives the request a credential, and the body below gives it content; both would reach
        // the other host if the redirect were followed.
        transport.DefaultRequestHeaders.Replace("token", "secret");
        var message = new HttpRequestMessage(HttpMethod.Post, $"/redirect/{status}/purchase").WithJsonContent(new AuthRequestDto { SessionSource = "Portal", GameId = 101 });
        RequestResult<GameSessionDto>? received = null;

        transport.Send<GameSessionDto>(message, result => received = result);
        PumpUntil(() => received is not null);

        // HttpStatusCode has two names for several redirect numbers, such as Found and Redirect
        // for 302, so the expected name is taken from HttpStatusNames and not spelled out.
        var name = HttpStatusNames.Get((HttpStatusCode)status);
        Assert.Equal((false, ErrorCode.Unknown), (received!.IsSuccess, received.ErrorCode));
        Assert.StartsWith($"DesktopClient. Message: {name}: ", received.Message, StringComparison.Ordinal);
        Assert.EndsWith($"\nStatus Code: {name}\n", received.Message, StringComparison.Ordinal);
        // The list belongs to the shared server, so a redirect followed by any earlier test of the
        // class would show here too.
        Assert.Empty(_server.ElsewhereReceived);
    }

    /// <summary>
    /// Repeats the redirect check through the real clients, since each of them builds its own
    /// transport. The secret sits in a different place in each: the access token of the web-store
    /// request, the transport's token header, and the appKey in the Samsung body.
    /// </summary>
    [Theory]
    [InlineData("web-store checkout", 307)]
    [InlineData("web-store checkout", 302)]
    [InlineData("guest sign-in", 307)]
    [InlineData("galaxy store start", 308)]
    public void The_sdk_clients_send_neither_their_credential_nor_their_body_to_a_host_they_are_redirected_to(string request, int status)
    {
        // Set on the shared server before the request is sent, because this row's status is what
        // the redirecting host answers with.
        _server.RedirectStatus = status;
        var redirecting = _server.Redirecting.BaseAddress.AbsoluteUri;
        string? failure = null;
        ErrorCode code = ErrorCode.None;
        var done = false;
        switch (request)
        {
            case "web-store checkout":
                new PortalBillingClient(redirecting).Checkout(new PortalCheckoutRequest
                {
                    Dto = new CheckoutRequestDto { ReturnUrl = "app://paid?guid=1" },
                    AccessToken = "secret",
                    Callback = result => (failure, code, done) = (result.Message, result.ErrorCode, true),
                });
                break;
            case "guest sign-in":
                var desktop = new DesktopClient(redirecting);
                // Planted straight into the transport's default headers, since Authenticate takes
                // no token, so that this request too carries a credential.
                desktop.Transport.DefaultRequestHeaders.Replace("token", "secret");
                desktop.Authenticate(101, MobilePlatform.Portal, result => (failure, code, done) = (result.Message, result.ErrorCode, true));
                break;
            default:
                new SamsungBillingClient(redirecting).Checkout(new SamsungCheckoutStartRequest
                {
                    Dto = new SamsungCheckoutStartDto { appKey = "secret" },
                    Callback = result => (failure, code, done) = (result.Message, result.ErrorCode, true),
                });
                break;
        }

        PumpUntil(() => done, request);

        Assert.Equal(ErrorCode.Unknown, code);
        Assert.EndsWith("\nStatus Code: " + HttpStatusNames.Get((HttpStatusCode)status) + "\n", failure, StringComparison.Ordinal);
        Assert.Empty(_server.ElsewhereReceived);
    }

    /// <summary>
    /// The last row declares its length: 300000 is above 256 * 1024 = 262144. The "/endless" rows
    /// have no end, so they can finish only if reading stops at the limit, once for a lowered limit
    /// and once for the default.
    /// </summary>
    [Theory]
    [InlineData("/endless", 256 * 1024)]
    [InlineData("/endless", SafeParallelHttpClient.DefaultMaxResponseBytes)]
    [InlineData("/sized/300000", 256 * 1024)]
    public void An_answer_past_the_size_limit_fails_as_unknown_without_being_kept(string path, int limit)
    {
        var transport = Transport();
        // The row with the default limit leaves the property untouched, so it tests the value that
        // a new transport starts with.
        if (limit != transport.MaxResponseBytes)
        {
            transport.MaxResponseBytes = limit;
        }

        var result = Exchange<string>(transport, path);

        Assert.Equal((false, ErrorCode.Unknown, null), (result.IsSuccess, result.ErrorCode, result.Result));
        var error = Assert.IsType<ResponseTooLargeException>(result.InnerException);
        Assert.Equal(limit, error.Limit);
        Assert.Equal($"DesktopClient. The answer of {new Uri(_server.BaseAddress, path).AbsoluteUri} is larger than {limit} bytes, the most this client reads of one answer.", result.Message);
    }

    /// <summary>
    /// The limit is inclusive: with 1000 allowed, a body of 1000 bytes is read whole and one of
    /// 1001 is refused, not cut down to 1000.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public void An_answer_of_exactly_the_limit_is_read_and_one_byte_more_is_not(int length, bool read)
    {
        var transport = Transport();
        transport.MaxResponseBytes = 1000;

        var result = Exchange<string>(transport, "/sized/" + length.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(read, result.IsSuccess);
        // A refused answer has a null Result, which counts as length 0 here, so no partial body
        // may be handed over.
        Assert.Equal(read ? length : 0, result.Result?.Length ?? 0);
    }

    /// <summary>
    /// A chunked answer announces no total, so it cannot be refused from its headers; the limit has
    /// to be applied while the bytes arrive. 1001 tests the edge and 250,000 a body far beyond it.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    [InlineData(250_000, false)]
    public void A_chunked_answer_without_a_length_is_bounded_like_one_with_a_length(int length, bool read)
    {
        var transport = Transport();
        transport.MaxResponseBytes = 1000;

        var result = Exchange<string>(transport, "/chunked/" + length.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(read, result.IsSuccess);
        Assert.Equal(read ? length : 0, result.Result?.Length ?? 0);
        if (!read)
        {
            Assert.Equal(ErrorCode.Unknown, result.ErrorCode);
            Assert.IsType<ResponseTooLargeException>(result.InnerException);
        }
    }

    /// <summary>
    /// For a failed status, an oversized body must not hide the status. The 5000-byte body exceeds
    /// the limit of 1000, yet the result keeps the code and FailedResponseException of the status
    /// instead of becoming a ResponseTooLargeException.
    /// </summary>
    [Theory]
    [InlineData(500, ErrorCode.ServerInternal)]
    [InlineData(400, ErrorCode.ServerBadRequest)]
    [InlineData(404, ErrorCode.Unknown)]
    public void A_failure_whose_body_is_past_the_size_limit_keeps_its_status_and_code(int status, ErrorCode code)
    {
        var transport = Transport();
        transport.MaxResponseBytes = 1000;
        var path = $"/long-status/{status}/5000";

        var result = Exchange<GameSessionDto>(transport, path);

        var name = HttpStatusNames.Get((HttpStatusCode)status);
        Assert.Equal((false, code), (result.IsSuccess, result.ErrorCode));
        Assert.Equal((HttpStatusCode)status, Assert.IsType<FailedResponseException>(result.InnerException).StatusCode);
        // A note in brackets stands where the body would be quoted, so the two-line form of the
        // message stays the same.
        Assert.Equal($"DesktopClient. Message: {name}: {new Uri(_server.BaseAddress, path).AbsoluteUri}, (not read: longer than 1000 bytes)\nStatus Code: {name}\n", result.Message);
    }

    [Fact]
    public void A_body_that_stops_half_way_fails_as_connect_timeout_when_the_client_times_out()
    {
        // A handler that would drain a closed answer for ten minutes: the time-out must cut the connection, not wait.
        var handler = new SocketsHttpHandler { ResponseDrainTimeout = TimeSpan.FromMinutes(10) };
        var transport = new SafeParallelHttpClient(new HttpClient(handler) { BaseAddress = _server.BaseAddress, Timeout = TimeSpan.FromMilliseconds(300) }, "DesktopClient");

        var result = Exchange<GameSessionDto>(transport, "/stall");

        // The headers came in time: what ran out is the rest of the same time-out, while the body was read.
        Assert.Equal((false, ErrorCode.ConnectTimeout, null), (result.IsSuccess, result.ErrorCode, result.Result));
        Assert.Equal("DesktopClient. The request was canceled due to the configured HttpClient.Timeout of 0.3 seconds elapsing.", result.Message);
        // The inner TimeoutException is how HttpClient marks its own time-out, as opposed to a
        // cancellation asked for by a caller. A time-out during the body has to look the same as
        // one before the headers.
        Assert.IsType<TimeoutException>(result.InnerException!.InnerException);
    }

    /// <summary>
    /// 204 is a 2xx status, so it succeeds with a null record. The 3xx statuses fail even when they
    /// name no Location, because success depends on the status alone.
    /// </summary>
    [Theory]
    [InlineData(204, true)]
    [InlineData(302, false)]
    [InlineData(304, false)]
    [InlineData(307, false)]
    public void An_answer_without_a_body_or_a_location_ends_as_its_status_says(int status, bool succeeds)
    {
        var result = Exchange<GameSessionDto>($"/bare/{status}");

        Assert.Equal((succeeds, null), (result.IsSuccess, result.Result));
        if (!succeeds)
        {
            var name = HttpStatusNames.Get((HttpStatusCode)status);
            Assert.Equal(ErrorCode.Unknown, result.ErrorCode);
            // An empty body leaves the comma and blank after the address in place, with nothing
            // behind them.
            Assert.Equal($"DesktopClient. Message: {name}: {new Uri(_server.BaseAddress, $"/bare/{status}").AbsoluteUri}, \nStatus Code: {name}\n", result.Message);
        }
    }

    [Fact]
    public void The_size_limit_must_be_positive_and_holds_for_the_requests_sent_after_it_is_set()
    {
        var transport = Transport();
        Assert.Throws<ArgumentOutOfRangeException>(() => transport.MaxResponseBytes = 0);
        // The same 2000-byte answer is read under the default limit first, so the failure after
        // the change can only come from the new limit.
        Assert.True(Exchange<string>(transport, "/sized/2000").IsSuccess);

        transport.MaxResponseBytes = 1000;

        // This transport has already sent a request. HttpClient's own MaxResponseContentBufferSize
        // cannot be changed after the first request, whereas this limit can.
        Assert.IsType<ResponseTooLargeException>(Exchange<string>(transport, "/sized/2000").InnerException);
    }

    /// <summary>
    /// The labels differ in case, hyphen, quotes and older aliases. .NET's own lookup does not know
    /// all of them, so relying on it alone would fail for answers that are plain UTF-8.
    /// </summary>
    [Theory]
    [InlineData("utf-8")]
    [InlineData("UTF-8")]
    [InlineData("utf8")]
    [InlineData("UTF8")]
    [InlineData("\"utf-8\"")]
    [InlineData("unicode-1-1-utf-8")]
    [InlineData("x-unicode20utf8")]
    public void A_body_under_any_standard_label_of_utf8_is_decoded_as_utf8(string charset)
    {
        // Escaping is needed for the row whose label includes quotation marks, so that the server
        // gets the label exactly as written.
        var result = Exchange<GameSessionDto>("/charset/200?cs=" + Uri.EscapeDataString(charset));

        Assert.True(result.IsSuccess, result.Message);
        Assert.Equal("caf\u00e9", result.Result!.Token);
    }

    /// <summary>
    /// An unknown charset fails instead of being guessed at, since wrongly decoded text could pass
    /// for valid data. The last two rows name UTF-7, which is turned down in the same way.
    /// </summary>
    [Theory]
    [InlineData("x-unknown")]
    [InlineData("utf-7")]
    [InlineData("csUnicode11UTF7")]
    public void A_2xx_body_in_a_charset_the_client_cannot_decode_fails_as_unknown_naming_the_charset(string charset)
    {
        var path = "/charset/200?cs=" + charset;
        var result = Exchange<GameSessionDto>(path);

        Assert.Equal((false, ErrorCode.Unknown), (result.IsSuccess, result.ErrorCode));
        Assert.Equal($"DesktopClient. The answer of {new Uri(_server.BaseAddress, path).AbsoluteUri} declares the charset '{charset}', which this client cannot decode.", result.Message);
    }

    /// <summary>
    /// Here the charset must not decide the outcome, unlike for a 2xx answer: the status has
    /// already settled that the request failed, so its code and exception are kept even for labels
    /// that cannot be decoded.
    /// </summary>
    [Theory]
    [InlineData(400, "x-unknown", ErrorCode.ServerBadRequest)]
    [InlineData(500, "x-unknown", ErrorCode.ServerInternal)]
    [InlineData(503, "x-unknown", ErrorCode.Unknown)]
    [InlineData(500, "utf8", ErrorCode.ServerInternal)]
    [InlineData(500, "utf-7", ErrorCode.ServerInternal)]
    [InlineData(400, "UTF-7", ErrorCode.ServerBadRequest)]
    public void A_failure_status_keeps_its_code_and_status_text_whatever_its_charset(int status, string charset, ErrorCode code)
    {
        var path = $"/charset/{status}?cs={charset}";
        var result = Exchange<GameSessionDto>(path);

        var name = HttpStatusNames.Get((HttpStatusCode)status);
        Assert.Equal((false, code), (result.IsSuccess, result.ErrorCode));
        Assert.Equal((HttpStatusCode)status, Assert.IsType<FailedResponseException>(result.InnerException).StatusCode);
        // The body is still quoted, with the é intact, although most of the labels cannot be used
        // to decode it. The doubled braces in the interpolated string stand for single ones.
        Assert.Equal($"DesktopClient. Message: {name}: {new Uri(_server.BaseAddress, path).AbsoluteUri}, {{\"token\":\"caf\u00e9\"}}\nStatus Code: {name}\n", result.Message);
    }

    [Fact]
    public void Headers_past_the_handlers_limit_are_told_from_a_body_past_the_size_limit()
    {
        var path = "/big-header/100000";
        var result = Exchange<GameSessionDto>(path);

        Assert.Equal((false, ErrorCode.Unknown), (result.IsSuccess, result.ErrorCode));
        Assert.IsType<ResponseHeadersTooLargeException>(result.InnerException);
        Assert.StartsWith($"DesktopClient. The headers of the answer of {new Uri(_server.BaseAddress, path).AbsoluteUri} are longer than this client reads: ", result.Message, StringComparison.Ordinal);
        // The message must not mention the body limit, or a reader would go on to raise
        // MaxResponseBytes, which has no effect on headers.
        Assert.DoesNotContain(SafeParallelHttpClient.DefaultMaxResponseBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), result.Message, StringComparison.Ordinal);

        // Headers within the limit, a body within its own: read.
        Assert.Equal("small body", Exchange<GameSessionDto>("/big-header/30000").Result!.Token);
    }

    /// <summary>
    /// Up to 1000 characters of a failure body are quoted whole. At 1001 the first 1000 are kept,
    /// followed by "... (cut: 1001 characters in all)". The 5,000,000 row shows that a long body
    /// within the size limit is read to its end, since the message states its full length.
    /// </summary>
    [Theory]
    [InlineData(500, 1000, false)]
    [InlineData(500, 1001, true)]
    [InlineData(404, 5_000_000, true)]
    public void A_long_failure_body_is_quoted_cut_in_the_two_line_form(int status, int length, bool cut)
    {
        var path = $"/long-status/{status}/{length}";
        var result = Exchange<GameSessionDto>(path);

        var name = HttpStatusNames.Get((HttpStatusCode)status);
        var quoted = cut ? new string('x', 1000) + $"... (cut: {length} characters in all)" : new string('x', length);
        Assert.Equal($"DesktopClient. Message: {name}: {new Uri(_server.BaseAddress, path).AbsoluteUri}, {quoted}\nStatus Code: {name}\n", result.Message);
        Assert.Equal(status == 500 ? ErrorCode.ServerInternal : ErrorCode.Unknown, result.ErrorCode);
    }

    [Fact]
    public void Without_a_registered_dispatcher_at_the_hand_off_the_outcome_is_lost_with_a_console_warning()
    {
        // Removes the dispatcher that the constructor added, before anything is sent, so none is
        // registered when the outcome is ready to be handed over.
        World.FindObject("Dispatcher")!.Destroy();

        var transport = Transport();
        // Read beforehand because the shared server's counter may already hold requests of other
        // tests.
        var before = _server.Counted;
        var called = false;

        transport.Send<GameSessionDto>(Get("/counted"), _ => called = true);
        // The callback will not run, so the console warning is the only sign that the exchange has
        // ended and the only thing to wait for.
        PumpUntil(() => ConsoleLog.Contains("[DesktopClient] No MainThreadDispatcher is registered: the outcome of a request is lost."), "the lost hand-off");

        // A dispatcher that comes later has nothing of it to run.
        AddDispatcher("Later");
        World.RunFrames(5);
        Assert.False(called);
        // The request did reach the server, exactly once: a lost outcome means that the host is
        // not told, not that nothing happened, and the request is not sent again.
        Assert.Equal(before + 1, _server.Counted);
    }

    [Fact]
    public async Task Json_content_is_compact_utf8_with_the_json_content_type()
    {
        var message = new HttpRequestMessage(HttpMethod.Post, "x").WithJsonContent(new AuthRequestDto { SessionSource = "Portal", GameId = 101 });

        Assert.Equal("application/json", message.Content!.Headers.ContentType!.MediaType);
        Assert.Equal("utf-8", message.Content.Headers.ContentType.CharSet);
        // No blanks between tokens, and the keys keep the DTO's own case, which matters to a
        // reader that matches keys by exact case.
        Assert.Equal("{\"SessionSource\":\"Portal\",\"GameId\":101}", await message.Content.ReadAsStringAsync());
    }

    [Fact]
    public void Failure_mapping_follows_its_table()
    {
        Assert.Equal(ErrorCode.NotSupported, SafeParallelHttpClient.MapError(new NotImplementedException()));
        Assert.Equal(ErrorCode.ConnectTimeout, SafeParallelHttpClient.MapError(new TaskCanceledException()));
        Assert.Equal(ErrorCode.NetworkNotAvailable, SafeParallelHttpClient.MapError(new HttpRequestException("refused")));
        Assert.Equal(ErrorCode.Unknown, SafeParallelHttpClient.MapError(new InvalidOperationException()));
        // Unwrap takes the inner exception out of the AggregateException that tasks may wrap it
        // in. Mapped as it stands, the wrapper is none of the types in the table and its cause
        // would be lost.
        Assert.Equal(ErrorCode.NetworkNotAvailable, SafeParallelHttpClient.MapError(HttpClientExtensions.Unwrap(new AggregateException(new HttpRequestException("refused")))));
    }

    /// <summary>
    /// Each call gives a new transport, so default headers and size limits set in one test do not
    /// reach another. It uses the SDK's own CreateHttpClient, which matters for redirects and
    /// header limits; tests that need a special time-out or handler build their HttpClient
    /// themselves.
    /// </summary>
    private SafeParallelHttpClient Transport() => new(SafeParallelHttpClient.CreateHttpClient(_server.BaseAddress.AbsoluteUri), "DesktopClient");

    private static HttpRequestMessage Get(string path) => new(HttpMethod.Get, path);

    private RequestResult<T> Exchange<T>(string path) => Exchange<T>(Transport(), path);

    /// <summary>
    /// Turns the callback style into a plain return value by pumping frames until the callback has
    /// run. It has to be called on the main thread, and not from within a callback, because the
    /// frames it runs are what deliver the result. The path is passed on as the label of the wait.
    /// </summary>
    private static RequestResult<T> Exchange<T>(SafeParallelHttpClient transport, string path)
    {
        RequestResult<T>? received = null;
        transport.Send<T>(Get(path), result => received = result);
        PumpUntil(() => received is not null, path);
        return received!;
    }
}
