using System.Globalization;
using System.Text;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Common.Storage;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Http;

/// <summary>
/// The facade driven as a host drives it, against a web account service that answers sign-ins late, twice, cut,
/// empty, with a failure or with an unusable account, while the host signs in again before the last sign-in has
/// answered, logs out and initializes anew in between: each host callback comes exactly once, on the main thread,
/// with a user that one answer gave whole, and the stored user is never made of two answers.
/// </summary>
public sealed class FacadeLifecycleTests : IDisposable
{
    private const int GameId = 101;
    private const int Steps = 1500;
    private const int Seed = 4107;

    private readonly ITestOutputHelper _output;

    public FacadeLifecycleTests(ITestOutputHelper output)
    {
        _output = output;
        World.Reset();
    }

    public void Dispose() => World.Reset();

    private enum Op
    {
        SignIn,
        SignInTwice,
        StoredUser,
        Logout,
        Initialize,
        Frames,
    }

    [Fact]
    public void Sign_ins_racing_each_other_logouts_and_initializes_each_call_back_once_with_one_answers_whole_user()
    {
        var random = new Random(Seed);
        var kinds = new[] { "ok", "ok", "late", "twice", "500", "cut", "empty", "unusable", "garbage" };
        var plan = Enumerable.Range(0, Steps * 3).Select(_ => (Kind: kinds[random.Next(kinds.Length)], Pause: random.Next(20, 300))).ToArray();
        var answered = 0;
        using var peer = new ScriptedHttpPeer(_ =>
        {
            var n = Interlocked.Increment(ref answered);
            var (kind, pause) = plan[(n - 1) % plan.Length];
            var account = string.Create(CultureInfo.InvariantCulture, $"{{\"uid\":{n},\"isNew\":true,\"token\":\"t{n}\"}}");
            string Ok(string body) => string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {Encoding.ASCII.GetByteCount(body)}\r\n\r\n{body}");
            return kind switch
            {
                "ok" => ScriptedHttpPeer.Raw(Ok(account)),
                "late" => new ScriptedHttpPeer.Answer([(TimeSpan.FromMilliseconds(pause), Encoding.ASCII.GetBytes(Ok(account)))], Close: false),
                "twice" => new ScriptedHttpPeer.Answer([(TimeSpan.Zero, Encoding.ASCII.GetBytes(Ok(account))), (TimeSpan.FromMilliseconds(pause / 10), Encoding.ASCII.GetBytes(Ok(account)))], Close: false),
                "500" => ScriptedHttpPeer.Raw("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 4\r\n\r\nfail"),
                "cut" => ScriptedHttpPeer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 40\r\n\r\n{\"uid\":", close: true),
                "empty" => ScriptedHttpPeer.Raw(Ok(string.Empty)),
                "unusable" => ScriptedHttpPeer.Raw(Ok(string.Create(CultureInfo.InvariantCulture, $"{{\"uid\":0,\"isNew\":false,\"token\":\"z{n}\"}}"))),
                _ => ScriptedHttpPeer.Raw(Ok("{\"uid\":\"not a number\"")),
            };
        });

        var sdk = new HostFacade(World.CreateObject("QuillmarkMobileSDK"));
        var records = 0;
        sdk.Log += _ => Interlocked.Increment(ref records);

        // A host receiver that fails now and then: through the dispatcher's copy of the receivers it ends a frame's
        // drain, and what was left runs in the next frame.
        sdk.Log += _ =>
        {
            if (Volatile.Read(ref records) % 7 == 0)
            {
                throw new InvalidOperationException("the host's receiver failed");
            }
        };
        void Initialize()
        {
            sdk.Initialize(settings =>
            {
                settings.GameId = GameId;
                settings.Platform = MobilePlatform.Portal;
                settings.BackendUrl = peer.BaseAddress.AbsoluteUri;
                settings.BillingUrl = peer.BaseAddress.AbsoluteUri;
            });
            ClientTimeout.Shorten(sdk.BackendClient.DesktopClient.Transport);
        }

        Initialize();
        var calls = new List<int>();
        var wrong = new List<string>();
        void Expect(Action<Action<UserGameInfo?>> operation, string name)
        {
            var id = calls.Count;
            calls.Add(0);
            operation(user =>
            {
                calls[id]++;
                if (!World.IsMainThread)
                {
                    wrong.Add(name + " " + id + ": called back off the main thread");
                }

                if (user is not null && user.AccessToken != "t" + user.Uid.ToString(CultureInfo.InvariantCulture))
                {
                    wrong.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {id}: user {user.Uid} with token {user.AccessToken}"));
                }
            });
        }

        var storage = new DeviceStorage(GameId);
        void CheckStored(string when)
        {
            var id = storage.GetLong(DeviceStorageKey.UserId);
            var token = storage.GetString(DeviceStorageKey.UserToken);
            var whole = token.Length == 0 || (id == 0 && token.StartsWith('z')) || token == "t" + id.ToString(CultureInfo.InvariantCulture);
            if (!whole)
            {
                wrong.Add(string.Create(CultureInfo.InvariantCulture, $"{when}: stored id {id} with token {token}"));
            }
        }

        var ops = new[] { Op.SignIn, Op.SignIn, Op.SignIn, Op.SignInTwice, Op.StoredUser, Op.Logout, Op.Initialize, Op.Frames, Op.Frames };
        for (var step = 0; step < Steps; step++)
        {
            switch (ops[random.Next(ops.Length)])
            {
                case Op.SignIn:
                    Expect(sdk.LoginAsGuest, "sign-in");
                    break;
                case Op.SignInTwice:
                    Expect(sdk.LoginAsGuest, "sign-in");
                    Expect(sdk.LoginAsGuest, "sign-in");
                    break;
                case Op.StoredUser:
                    Expect(sdk.GetLoggedInUser, "stored user");
                    break;
                case Op.Logout:
                    sdk.Logout();
                    break;
                case Op.Initialize:
                    Initialize();
                    break;
                case Op.Frames:
                    Thread.Sleep(random.Next(1, 15));
                    World.RunFrames(random.Next(1, 4));
                    break;
            }

            World.RunFrame();
            CheckStored("step " + step.ToString(CultureInfo.InvariantCulture));
        }

        Assert.True(World.RunFramesUntil(() => calls.All(c => c > 0), TimeSpan.FromSeconds(60)), $"{calls.Count(c => c == 0)} of {calls.Count} calls never called back");
        Thread.Sleep(400);
        World.RunFrames(10);
        CheckStored("the end");

        var figures = new Figures(_output, nameof(Sign_ins_racing_each_other_logouts_and_initializes_each_call_back_once_with_one_answers_whole_user));
        figures.Report("host calls", calls.Count);
        figures.Report("requests answered by the peer", Volatile.Read(ref answered));
        figures.Report("log records", Volatile.Read(ref records));
        Assert.All(calls, c => Assert.Equal(1, c));
        Assert.True(wrong.Count == 0, string.Join(Environment.NewLine, wrong.Take(10)));
    }

    // A host-side facade: the SDK's own class, with its backend client in reach so that the test can shorten the
    // web account client's time limit as the billing tests do.
    private sealed class HostFacade(SceneObject root) : MobileSdk(root)
    {
        public BackendClient BackendClient => Backend;
    }
}
