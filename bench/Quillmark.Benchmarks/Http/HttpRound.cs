using System.Diagnostics;
using Quillmark.Engine;
using Quillmark.Mobile.Common.Misc.Clients;

namespace Quillmark.Benchmarks.Http;

/// <summary>
/// One round of the mobile transport: a number of requests with a bound on how many are in flight, each answer
/// handed to the main thread through the dispatcher, where its callback sends the next request. The main thread
/// runs frames until every answer has come, and can record how long each frame took.
/// </summary>
public sealed class HttpRound
{
    private readonly SafeParallelHttpClient _transport;
    private readonly string _path;
    private readonly Action<RequestResult<string>> _onAnswer;
    private int _requests;
    private int _sent;
    private int _answered;
    private int _failed;

    public HttpRound(SafeParallelHttpClient transport, string path)
    {
        _transport = transport;
        _path = path;
        _onAnswer = OnAnswer;
    }

    /// <summary>Runs a round; returns the number of answers, after checking that none failed.</summary>
    public int Run(int requests, int inFlight, List<double>? frameMilliseconds = null)
    {
        _requests = requests;
        _sent = 0;
        _answered = 0;
        _failed = 0;
        for (var i = 0; i < Math.Min(inFlight, requests); i++)
        {
            SendNext();
        }

        var deadline = Stopwatch.StartNew();
        while (_answered < requests)
        {
            if (frameMilliseconds is null)
            {
                World.RunFrame();
            }
            else
            {
                var start = Stopwatch.GetTimestamp();
                World.RunFrame();
                frameMilliseconds.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            if (deadline.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException("Only " + _answered + " of " + requests + " answers came.");
            }
        }

        return _failed == 0 ? _answered : throw new InvalidOperationException(_failed + " requests failed.");
    }

    private void SendNext()
    {
        _sent++;
        _transport.Send(new HttpRequestMessage(HttpMethod.Get, _path), _onAnswer);
    }

    // Runs on the main thread, in a frame's drain.
    private void OnAnswer(RequestResult<string> result)
    {
        _answered++;
        if (!result.IsSuccess || result.Result is not { Length: > 0 })
        {
            _failed++;
        }

        if (_sent < _requests)
        {
            SendNext();
        }
    }
}
