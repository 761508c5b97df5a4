/*
 * Checks header values from the point where a test sets them to what the test server receives or
 * refuses to see. Most tests build a fresh transport, set a header on it or on the message, send
 * through the Send helper and read either the error or the echoed token. The server instance is
 * shared by the whole class, so "nothing was sent" is shown by its counter standing still between
 * two readings, not by a count of zero. One test skips the transport and calls the blocking send
 * on a plain HttpClient.
 */
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Desktop.Dtos;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Exceptions;
using Quillmark.Mobile.Common.Misc.Extensions;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common.Misc;

/// <summary>
/// The headers a request carries: every value checked before anything is sent, wherever it was set, and the default
/// headers as they stand when the request is sent.
/// </summary>
public sealed class TransportHeaderTests : WorldTest, IClassFixture<TransportServer>
{
    /// <summary>
    /// One server for all tests of the class, because it comes from the class fixture. Its Counted
    /// value therefore carries over from test to test and only differences in it mean anything.
    /// </summary>
    private readonly TransportServer _server;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the dispatcher is added anew every time
    /// while the server passed in stays the same.
    /// </summary>
    public TransportHeaderTests(TransportServer server)
    {
        _server = server;
        AddDispatcher();
    }

    /// <summary>
    /// Crosses four places to set a header with nine bad values, giving 36 cases. The reason is the
    /// exact ending expected in the error message, so a change to that wording has to be made here
    /// too.
    /// </summary>
    public static TheoryData<string, string, string> Hostile()
    {
        var values = new (string Value, string Reason)[]
        {
            ("a\r\nX-Injected: 1", "a line break"),
            ("a\rX-Injected: 1", "a line break"),
            ("a\nX-Injected: 1", "a line break"),
            ("a\0b", "a control character (U+0000)"),
            ("a\u0001b", "a control character (U+0001)"),
            ("a\u000bb", "a control character (U+000B)"),
            ("a\u001bb", "a control character (U+001B)"),
            ("a\u007fb", "a control character (U+007F)"),
            ("t\u00f6ken", "a character outside ASCII"),
        };
        var data = new TheoryData<string, string, string>();
        foreach (var where in new[] { "default by Replace", "default added directly", "request", "content" })
        {
            foreach (var (value, reason) in values)
            {
                data.Add(where, value, reason);
            }
        }

        return data;
    }

    /// <summary>
    /// Every case must end the same way: a failed result that wraps the refusal, names the header
    /// and its fault, and leaves the server's counter unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_header_value_that_cannot_go_on_the_wire_refuses_the_request_before_anything_is_sent(string where, string value, string reason)
    {
        var transport = Transport();
        var message = new HttpRequestMessage(HttpMethod.Post, "/counted");
        var name = "X-Extra";
        switch (where)
        {
            case "default by Replace":
                // The name changes along with the place, since the error message checked below has
                // to quote the header that was really set.
                name = "token";
                transport.DefaultRequestHeaders.Replace(name, value);
                break;
            case "default added directly":
                // Adding without validation must accept the bad value here. If it returned false,
                // the header would be missing and the case would no longer test the check made
                // when sending.
                Assert.True(transport.DefaultRequestHeaders.TryAddWithoutValidation(name, value));
                break;
            case "request":
                Assert.True(message.Headers.TryAddWithoutValidation(name, value));
                break;
            default:
                // Content headers live in a collection of their own, so the message needs a body
                // before one can be set. This case fails if only the request's headers are
                // checked.
                message.Content = new StringContent("{}");
                Assert.True(message.Content.Headers.TryAddWithoutValidation(name, value));
                break;
        }

        var before = _server.Counted;
        var result = Send<GameSessionDto>(transport, message);

        // The refusal reaches the caller through the callback as an ordinary failed result. Send
        // on the transport does not throw it.
        Assert.Equal((false, ErrorCode.Unknown, null), (result.IsSuccess, result.ErrorCode, result.Result));
        Assert.IsType<RequestRefusedException>(result.InnerException);
        // The text before the first full stop is the name given to the transport in Transport().
        Assert.Equal($"DesktopClient. The request was refused before sending: the value of the header '{name}' holds {reason}.", result.Message);
        Assert.Equal(before, _server.Counted);
    }

    [Fact]
    public void A_refused_default_refuses_every_request_until_it_is_replaced()
    {
        var transport = Transport();
        transport.DefaultRequestHeaders.Replace("token", "tok\r\nX-Injected: 1");

        // Sending twice shows that a refusal does not drop the bad default, which would let the
        // second request through without its token.
        Assert.IsType<RequestRefusedException>(Send<GameSessionDto>(transport, Get("/headers")).InnerException);
        Assert.IsType<RequestRefusedException>(Send<GameSessionDto>(transport, Get("/headers")).InnerException);

        transport.DefaultRequestHeaders.Replace("token", "clean");
        var sent = Send<GameSessionDto>(transport, Get("/headers")).Result!;
        // A count of 1 shows that Replace removed the bad value and did not add a second one
        // beside it.
        Assert.Equal((1, "clean"), (sent.GameId, sent.Token));
    }

    [Fact]
    public void Each_request_carries_the_default_headers_as_they_stand_when_it_is_sent()
    {
        var transport = Transport();
        var defaults = transport.DefaultRequestHeaders;

        // Each step changes the collection in another way; the next request must show exactly that change.
        Assert.Equal((0, string.Empty), Echo(transport));
        // The collection is emptied between the different ways of adding, so a value left over
        // from an earlier step would show up as a wrong count or text.
        defaults.Add("token", "added");
        Assert.Equal((1, "added"), Echo(transport));
        defaults.Remove("token");
        Assert.Equal((0, string.Empty), Echo(transport));
        defaults.Replace("token", "replaced");
        Assert.Equal((1, "replaced"), Echo(transport));
        defaults.Remove("token");
        Assert.Equal((0, string.Empty), Echo(transport));
        Assert.True(defaults.TryAddWithoutValidation("token", "raw"));
        Assert.Equal((1, "raw"), Echo(transport));
        defaults.Clear();
        Assert.Equal((0, string.Empty), Echo(transport));
    }

    [Fact]
    public void A_header_that_the_request_sets_itself_wins_over_the_default_and_goes_once()
    {
        var transport = Transport();
        transport.DefaultRequestHeaders.Replace("token", "default");
        var message = Get("/headers");
        // The default is set as well, so a plain merge of both collections would send two values
        // and the count would be 2.
        message.Headers.Add("token", "own");

        var sent = Send<GameSessionDto>(transport, message).Result!;

        Assert.Equal((1, "own"), (sent.GameId, sent.Token));
    }

    [Fact]
    public void The_given_clients_own_default_headers_become_the_transports()
    {
        var client = SafeParallelHttpClient.CreateHttpClient(_server.BaseAddress.AbsoluteUri);
        // The header is set on the client before the transport wraps it. The removal further down
        // then goes through the transport, which shows that the inherited value can be taken away
        // there and is not added again from the client.
        client.DefaultRequestHeaders.Add("token", "given");
        var transport = new SafeParallelHttpClient(client, "DesktopClient");

        Assert.Equal((1, "given"), Echo(transport));
        transport.DefaultRequestHeaders.Remove("token");
        Assert.Equal((0, string.Empty), Echo(transport));
    }

    [Fact]
    public void The_blocking_send_checks_the_clients_own_defaults_and_sends_nothing()
    {
        using var client = new HttpClient { BaseAddress = _server.BaseAddress };
        Assert.True(client.DefaultRequestHeaders.TryAddWithoutValidation("token", "a\r\nX-Injected: 1"));
        var before = _server.Counted;

        // Called as a static method because HttpClient has an instance method Send of its own,
        // which the compiler would prefer to the extension. The refusal is thrown directly here,
        // and its message has no transport name in front.
        var refused = Assert.Throws<RequestRefusedException>(() => HttpClientExtensions.Send(client, Get("/counted")));

        Assert.Equal("The request was refused before sending: the value of the header 'token' holds a line break.", refused.Message);
        Assert.Equal(before, _server.Counted);
    }

    /// <summary>
    /// Reads back how many token headers arrived, which the reply carries in GameId, and their
    /// text. A missing token becomes an empty string, so "no header" compares as (0, ""). The
    /// success check comes first so that a failed request shows its own message instead of a null
    /// reference.
    /// </summary>
    private (int Count, string Values) Echo(SafeParallelHttpClient transport)
    {
        var sent = Send<GameSessionDto>(transport, Get("/headers"));
        Assert.True(sent.IsSuccess, sent.Message);
        return (sent.Result!.GameId, sent.Result.Token ?? string.Empty);
    }

    private SafeParallelHttpClient Transport() => new(SafeParallelHttpClient.CreateHttpClient(_server.BaseAddress.AbsoluteUri), "DesktopClient");

    /// <summary>
    /// Makes a new message per call, since HttpClient refuses to send the same message twice.
    /// </summary>
    private static HttpRequestMessage Get(string path) => new(HttpMethod.Get, path);

    /// <summary>
    /// Turns the callback style into a return value: the callback stores the result and the pump
    /// runs until it is there. The request address only labels the wait.
    /// </summary>
    private static RequestResult<T> Send<T>(SafeParallelHttpClient transport, HttpRequestMessage message)
    {
        RequestResult<T>? received = null;
        transport.Send<T>(message, result => received = result);
        PumpUntil(() => received is not null, message.RequestUri?.ToString());
        return received!;
    }
}
