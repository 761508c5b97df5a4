/*
 * Feeds random command lines to a DesktopSDK bridge through a fake environment and compares the
 * settings it reads with Expected, a second statement of the same parsing rule. For the first 300
 * lines it also sends a request to a launcher peer in this process and follows it to its answer,
 * if one is due. World is reset before and after the test, and the bridge is reused from line to
 * line. Handlers and log records are gathered on the way and judged after the last Uninitialize.
 */
using System.Reflection;
using System.Text;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;
using Quillmark.Engine;
using Quillmark.Reliability.Tests.Launcher;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Decoders;

public sealed class CommandLineFuzzTests : IDisposable
{
    private readonly ITestOutputHelper _output;

    private const int Lines = 5000;
    private const int WithRequest = 300;
    /// <summary>
    /// Real names stand beside near misses: cut short, without the dash, or in capitals. The match
    /// is ordinal, so "-SALT:x" must leave the salt unset.
    /// </summary>
    private static readonly string[] _names = ["-socketAddress", "-salt", "-locale", "-logFile", "-resources-folder", "-resource-folder", "-socket", "-s", "socketAddress", "-SALT"];
    private static readonly string[] _dividers = [":", "=", "", "::", ":=", "\"", " "];
    /// <summary>
    /// Port texts that a parser may trip over: empty, signed, padded, hexadecimal, non-ASCII
    /// digits, 65536 as the first value past the port range, and 4294967297, which would wrap to 1
    /// in 32 bits.
    /// </summary>
    private static readonly string[] _ports = ["", "abc", "-1", "99999", "65536", "+80", " 80", "0x50", "١٢٣", "4294967297", ":"];

    public CommandLineFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        World.Reset();
    }

    public void Dispose() => World.Reset();

    private sealed class Args(IReadOnlyList<string> args) : IDesktopEnvironment
    {
        public IReadOnlyList<string> GetCommandLineArgs() => args;

        public bool FileExists(string path) => false;

        /// <summary>
        /// Turns any attempt of the bridge to start a process into an exception that carries this
        /// message.
        /// </summary>
        public void StartProcess(string path) => throw new InvalidOperationException("The tests start no launcher.");
    }

    /// <summary>
    /// Returns 0 to 11 characters, weighted towards the quote and the dividers that the parser
    /// treats specially. The upper bound 0xd7ff keeps clear of the surrogates, so the string is
    /// always valid UTF-16.
    /// </summary>
    private static string Junk(Random random)
    {
        var builder = new StringBuilder();
        for (var i = random.Next(0, 12); i > 0; i--)
        {
            builder.Append(random.Next(6) switch
            {
                0 => '"',
                1 => ':',
                2 => '=',
                3 => (char)random.Next(0x20, 0x7f),
                4 => (char)random.Next(0x80, 0xd7ff),
                _ => (char)random.Next('a', 'z' + 1),
            });
        }

        return builder.ToString();
    }

    // The reader's rule, restated: the first argument that begins with the name; after its first divider, quotes removed.
    private static string? Expected(IReadOnlyList<string> args, string name, char divider)
    {
        foreach (var argument in args)
        {
            if (argument.StartsWith(name, StringComparison.Ordinal))
            {
                var split = argument.IndexOf(divider, StringComparison.Ordinal);
                return split < 0 ? null : argument[(split + 1)..].Replace("\"", string.Empty, StringComparison.Ordinal);
            }
        }

        return null;
    }

    [Fact]
    public void The_command_line_reader_takes_hostile_arguments_without_throwing_and_a_bad_address_only_logs()
    {
        var figures = new Figures(_output, "decoders.commandline");
        using var peer = new Quillmark.Services.Launcher.LauncherPeer(new() { GameId = LinkTest.GameId, PrivateKey = LinkTest.PrivateKey }).ServeLauncherMethods();
        var random = new Random(5401);
        var root = World.CreateObject("QuillmarkDesktopSDK");
        // The constructor is not public, so it is found by reflection; a change to its parameters
        // shows only when the test runs.
        var bridge = (DesktopSDK)Activator.CreateInstance(typeof(DesktopSDK), BindingFlags.Instance | BindingFlags.NonPublic, null, [root], null)!;
        var connectFailures = 0;
        var multiLine = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Uses Interlocked and a concurrent queue, so the counts hold whichever thread raises the
        // event. It is attached before the first Initialize so that no connect failure is missed.
        bridge.Log += (_, text) =>
        {
            if (text.StartsWith("QuillmarkBridge. Connect failed.", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref connectFailures);
            }

            if (text.AsSpan().IndexOfAny('\r', '\n') >= 0)
            {
                multiLine.Enqueue(text);
            }
        };
        var handlers = new List<CountingHandler<OpenSecuritySettingsOutput>>();
        var answered = 0;

        for (var line = 0; line < Lines; line++)
        {
            // The first entry takes the place of the program's own path; 0 to 6 random arguments
            // follow, and the same name may come up twice, which tests that the first one wins.
            var args = new List<string> { "game.exe" };
            for (var i = random.Next(0, 7); i > 0; i--)
            {
                var name = _names[random.Next(_names.Length)];
                var value = name == "-socketAddress" && random.Next(2) == 0
                    ? random.Next(4) switch
                    {
                        0 => peer.SocketAddress,
                        1 => "127.0.0.1:" + _ports[random.Next(_ports.Length)],
                        2 => "\"127.0.0.1:" + peer.Port + "\"",
                        _ => "[::1]:" + _ports[random.Next(_ports.Length)],
                    }
                    : Junk(random);
                args.Add(name + _dividers[random.Next(_dividers.Length)] + value);
            }

            bridge.ProcessEnvironment = new Args(args);
            bridge.Initialize(LinkTest.GameId, LinkTest.PrivateKey);
            var settings = bridge.Settings!;
            Assert.Equal(Expected(args, "-socketAddress", ':'), settings.SocketAddress);
            Assert.Equal(Expected(args, "-salt", ':'), settings.Salt);
            Assert.Equal(Expected(args, "-locale", ':'), settings.Locale);
            Assert.Equal(Expected(args, "-logFile", ':'), settings.LogFilePath);
            // The two spellings use different dividers, and the second counts only when the first
            // gives null. "-resources-folder=" gives an empty string, which is not null and
            // therefore wins.
            Assert.Equal(Expected(args, "-resources-folder", '=') ?? Expected(args, "-resource-folder", ':'), settings.ResourceFolder);

            // Only addresses on 127.0.0.1 or ::1 are ever formed, so a request stays on this machine.
            if (line < WithRequest)
            {
                var handler = new CountingHandler<OpenSecuritySettingsOutput>();
                handlers.Add(handler);
                // Taken before the request is sent, so that the wait below looks for exactly one
                // more.
                var received = peer.Requests.Count;
                bridge.OpenSecuritySettings(new OpenSecuritySettingsInput(), handler);
                if (bridge.Ready)
                {
                    // Signed with whatever salt the line gave: the peer answers only a right signature.
                    LinkTest.Eventually(() => peer.Requests.Count == received + 1, "the request at the peer");
                    // The wait above has seen this round's request arrive, so the last entry is
                    // the one just sent. With a wrong signature no answer is awaited here.
                    if (peer.Requests[^1].SignatureValid)
                    {
                        LinkTest.Eventually(() => handler.Calls == 1, "the answer of a rightly signed request");
                        answered++;
                    }
                }

                bridge.Uninitialize();
            }
        }

        bridge.Uninitialize();
        // Covers the requests that were never answered too: whether the connection failed, the
        // signature was wrong or an answer came, the handler must have been called once, not zero
        // times and not twice.
        Assert.All(handlers, h => Assert.True(h.Calls == 1, h.Kinds));
        Assert.True(multiLine.IsEmpty, "a log record of more than one line: " + multiLine.FirstOrDefault());
        figures.Report("command lines read", Lines);
        figures.Report("requests sent with them", WithRequest);
        figures.Report("requests that reached the peer", peer.Requests.Count);
        figures.Report("requests answered by the peer", answered);
        figures.Report("connection failures logged", connectFailures);
        figures.Report("log records of more than one line", multiLine.Count);
        // A constant, because an exception thrown to the caller would have ended the test before
        // this point.
        figures.Report("exceptions thrown to the caller", 0);
    }
}
