using System.Globalization;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Collector;
using Quillmark.Mobile.Common.Backend.Desktop;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Exceptions;
using Quillmark.Mobile.Common.Misc.Extensions;
using Quillmark.Mobile.Common.Storage;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Http;

/// <summary>
/// What reaches the wire, read off a raw socket: no byte of a request whose header holds a value that cannot be sent,
/// whichever way the value got in, and the default headers of each request exactly as they stood at its Send while
/// the host changes them between requests.
/// </summary>
public sealed class HeaderWireTests : IDisposable
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(20);

    // Line breaks alone and with an injected header, every other control character class, and text outside ASCII.
    private static readonly string[] _hostile =
    [
        "a\r\nX-Injected: 1", "a\rX-Injected: 1", "a\nX-Injected: 1", "a\r\n\r\nGET /smuggled HTTP/1.1", "\r\nX-Injected: 1",
        "a\0", "\0X-Injected: 1", "a\u0001", "a\u0008", "a\u000b", "a\u000c", "a\u001b[31m", "a\u001f", "a\u007f",
        "t\u00f6ken", "a\u2028X-Injected: 1",
    ];

    private readonly ITestOutputHelper _output;
    private readonly RawHttpPeer _peer = new();

    public HeaderWireTests(ITestOutputHelper output)
    {
        _output = output;
        World.Reset();
        World.CreateObject("Dispatcher").AddComponent<MainThreadDispatcher>();
    }

    public void Dispose()
    {
        _peer.Dispose();
        World.Reset();
    }

    [Fact]
    public void A_hostile_header_value_on_any_path_puts_no_byte_on_the_wire_and_the_next_clean_request_carries_nothing_of_it()
    {
        var refused = 0;
        foreach (var value in _hostile)
        {
            foreach (var path in new[] { "request header", "content header", "default added directly", "default by Replace", "collector's caller", "session token", "user agent" })
            {
                var (code, failure) = SendHostile(path, value);
                Assert.True(code == ErrorCode.Unknown, $"{path}, {Escape(value)}: {code} {failure}");
                Assert.Contains("The request was refused before sending: the value of the header '", failure, StringComparison.Ordinal);
                refused++;
            }
        }

        Assert.Equal((0, 0L), (_peer.Connections, _peer.Bytes));

        // The same kinds of client, clean, reach the peer, and nothing any refused request held goes with them.
        var transport = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(_peer.BaseAddress.AbsoluteUri), "ReliabilityClient");
        transport.DefaultRequestHeaders.Replace("token", "clean");
        Assert.Equal(ErrorCode.None, Run<string>(callback => transport.Send(new HttpRequestMessage(HttpMethod.Get, "/clean"), callback)).ErrorCode);
        var head = Assert.Single(_peer.Heads);
        Assert.DoesNotContain("X-Injected", head, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("smuggled", head, StringComparison.Ordinal);
        _output.WriteLine($"{refused} hostile requests ({_hostile.Length} values on 7 paths): all refused with Unknown, {_peer.Connections} connection and {_peer.Bytes} bytes reached the peer in all (the clean request's).");
    }

    [Fact]
    public void Defaults_changed_between_sends_go_out_exactly_as_they_stood_at_each_send()
    {
        var transport = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(_peer.BaseAddress.AbsoluteUri), "ReliabilityClient");
        var defaults = transport.DefaultRequestHeaders;
        var expected = new Dictionary<int, string>();
        var random = new Random(2801);
        var answered = 0;
        const int Requests = 3000;
        for (var i = 0; i < Requests; i++)
        {
            // The host's changes, each of another kind, while earlier requests are under way.
            switch (random.Next(4))
            {
                case 0:
                    defaults.Replace("token", "r" + i.ToString(CultureInfo.InvariantCulture));
                    break;
                case 1:
                    defaults.Remove("token");
                    break;
                case 2:
                    defaults.Remove("token");
                    defaults.Add("token", "a" + i.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    break;
            }

            expected[i] = defaults.TryGetValues("token", out var values) ? string.Join(",", values) : "(none)";
            var message = new HttpRequestMessage(HttpMethod.Get, "/seq");
            message.Headers.Add("X-Seq", i.ToString(CultureInfo.InvariantCulture));
            transport.Send<string>(message, result =>
            {
                Assert.True(result.IsSuccess, result.Message);
                answered++;
            });

            // A frame now and then, so that answers are handed over while the changes go on.
            if (i % 10 == 0)
            {
                World.RunFrame();
            }
        }

        Pump(() => answered == Requests, "the answers");

        var stale = 0;
        foreach (var head in _peer.Heads)
        {
            var seq = int.Parse(Header(head, "X-Seq")!, CultureInfo.InvariantCulture);
            if ((Header(head, "token") ?? "(none)") != expected[seq])
            {
                stale++;
            }
        }

        _output.WriteLine($"{Requests} requests under {Requests} random changes of the defaults: {stale} carried other defaults than those of their Send.");
        Assert.Equal(Requests, _peer.Heads.Count);
        Assert.Equal(0, stale);
    }

    private (ErrorCode Code, string? Message) SendHostile(string path, string value)
    {
        var transport = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(_peer.BaseAddress.AbsoluteUri), "ReliabilityClient");
        var message = new HttpRequestMessage(HttpMethod.Post, "/hostile");
        switch (path)
        {
            case "request header":
                message.Headers.TryAddWithoutValidation("X-Extra", value);
                break;
            case "content header":
                message.Content = new StringContent("{}");
                message.Content.Headers.TryAddWithoutValidation("X-Extra", value);
                break;
            case "default added directly":
                transport.DefaultRequestHeaders.TryAddWithoutValidation("X-Extra", value);
                break;
            case "default by Replace":
                transport.DefaultRequestHeaders.Replace("token", value);
                break;
            case "collector's caller":
                message.Headers.TryAddWithoutValidation("X-Extra", value);
                var collector = new CollectorClient(_peer.BaseAddress.AbsoluteUri);
                var sent = Run<string>(callback => collector.Send(message, callback));
                return (sent.ErrorCode, sent.Message);
            case "session token":
                var desktop = new DesktopClient(_peer.BaseAddress.AbsoluteUri);
                Engine.Preferences.SetString("101:UserId", "5");
                Engine.Preferences.SetString("101:UserToken", value);
                var stored = new DeviceStorage(101).TryGetUser()!;
                var session = Run<string>(callback => desktop.GetGameSessionToken(101, stored, callback));
                return (session.ErrorCode, session.Message);
            default:
                var agent = new CollectorClient(_peer.BaseAddress.AbsoluteUri) { UserAgent = value };
                var payload = Run<string>(agent.GetPayload);
                return (payload.ErrorCode, payload.Message);
        }

        var result = Run<string>(callback => transport.Send(message, callback));
        return (result.ErrorCode, result.Message);
    }

    private static RequestResult<T> Run<T>(Action<Action<RequestResult<T>>> send)
    {
        RequestResult<T>? received = null;
        send(result => received = result);
        Pump(() => received is not null, "the outcome");
        return received!;
    }

    private static void Pump(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + _limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Still waiting for " + what + ".");
            }

            World.RunFrame();
            Thread.Sleep(1);
        }
    }

    private static string? Header(string head, string name)
    {
        foreach (var line in head.Split("\r\n"))
        {
            if (line.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            {
                return line[(name.Length + 1)..].Trim();
            }
        }

        return null;
    }

    private static string Escape(string value) => string.Concat(value.Select(c => c is < ' ' or > '~' ? $"\\u{(int)c:x4}" : c.ToString()));
}
