using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmark.Services.Hosting;
using Quillmark.Services.Launcher;

namespace Quillmark.Services.Tests;

public sealed class ProgramTests
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData("--port", "http")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "99999999999")]
    [InlineData("--launcher-port", "")]
    [InlineData("--game-id", "1.5")]
    [InlineData("--launcher-salt", "")]
    [InlineData("--price", "gems_small")]
    [InlineData("--price", "101=")]
    [InlineData("--state-dir", "")]
    [InlineData("--port")]
    [InlineData("--verbose")]
    public void A_bad_command_line_is_one_line_and_exit_2(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = Program.Run(args, output, error, new CancellationToken(canceled: true));

        Assert.Equal(2, code);
        Assert.Empty(output.ToString());
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(args[0], line, StringComparison.Ordinal);
        Assert.Contains(Program.Usage, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--launcher-port")]
    public void A_port_in_use_is_one_line_that_names_it_and_exit_2(string option)
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var (output, error) = (new StringWriter(), new StringWriter());
        string[] args = option == "--port" ? ["--port", Port(port), "--launcher-port", "0"] : ["--port", "0", "--launcher-port", Port(port)];

        var code = Program.Run(args, output, error, new CancellationToken(canceled: true));

        Assert.Equal(2, code);
        Assert.Empty(output.ToString());
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("127.0.0.1:" + Port(port) + " (" + option + ")", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_launcher_answers_the_game_id_key_and_salt_given_and_says_so()
    {
        var folder = Directory.CreateTempSubdirectory("quillmark-services-");
        var output = new StringWriter();
        var synchronized = TextWriter.Synchronized(output);
        using var stop = new CancellationTokenSource();
        var run = Task.Run(() => Program.Run(
            ["--port", "0", "--launcher-port", "0", "--game-id", "42", "--launcher-key", "key-k", "--launcher-salt", "salt-s", "--state-dir", folder.FullName],
            synchronized,
            TextWriter.Null,
            stop.Token));
        try
        {
            Assert.True(LauncherPeer.WaitUntil(() => Text().Contains("Ctrl+C stops.", StringComparison.Ordinal) || run.IsCompleted, _limit), Text());
            var lines = Text().Split('\n', StringSplitOptions.TrimEntries);
            var launcherLine = Assert.Single(lines, line => line.StartsWith("Launcher peer: ", StringComparison.Ordinal));
            Assert.Contains("game id 42 signed with private key \"key-k\" and salt \"salt-s\"", launcherLine, StringComparison.Ordinal);
            var address = launcherLine["Launcher peer: ".Length..launcherLine.IndexOf(',', StringComparison.Ordinal)];
            Assert.Contains(lines, line => line == "Start the game with: -socketAddress:" + address + " -salt:salt-s -locale:en -logFile:game.log -resources-folder=resources");

            // A request signed for game 42 with that key and salt is answered.
            using var game = new TcpClient();
            game.ReceiveTimeout = (int)_limit.TotalMilliseconds;
            var port = int.Parse(address[(address.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            game.Connect(IPAddress.Loopback, port);
            var link = game.GetStream();
            link.Write(LauncherPeer.Frame("{\"method\":\"open_security_settings\",\"signature\":\"7905880a5cb268ee295fcfad95f24bd0c17123c81cbb7b84faa1bf41a362cd3cbd2050335e9b2811fd6683a2489cc30ec969ad9beedd8e15ca7564fcf71192a6\"}"));
            var header = new byte[8];
            link.ReadExactly(header);
            var payload = new byte[BinaryPrimitives.ReadInt64LittleEndian(header)];
            link.ReadExactly(payload);
            Assert.StartsWith("{\"method\":\"open_security_settings\"", Encoding.Unicode.GetString(payload), StringComparison.Ordinal);

            // The web services are up too and keep their accounts in the state folder.
            var servicesLine = Assert.Single(lines, line => line.StartsWith("Web account, device fingerprint and web store: ", StringComparison.Ordinal));
            using var client = new HttpClient { BaseAddress = new Uri(servicesLine[(servicesLine.IndexOf("http", StringComparison.Ordinal))..]), Timeout = _limit };
            using var signIn = await client.PostAsync("api/cloud/auth/guest", new StringContent("{\"SessionSource\":\"Portal\",\"GameId\":42}", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
            Assert.True(File.Exists(Path.Combine(folder.FullName, StandInStateFolder.AccountsFile)));
        }
        finally
        {
            stop.Cancel();
            Assert.Equal(0, await run.WaitAsync(_limit));
            folder.Delete(recursive: true);
        }

        // The synchronized writer locks on itself while it writes.
        string Text()
        {
            lock (synchronized)
            {
                return output.ToString();
            }
        }
    }

    private static string Port(int port) => port.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
