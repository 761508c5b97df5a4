using Quillmark.Engine;

namespace Quillmark.Benchmarks.Http;

/// <summary>
/// The baseline of the transport's rounds: one HttpClient with a number of async loops sharing a counter, each
/// sending its next request when its last answer has been read.
/// </summary>
/// <remarks>
/// The round runs under the same conditions as the transport's: the loops start on the thread pool, where the
/// transport's requests start too, and the main thread runs frames until the round ends, as it does under the
/// transport's round (whose frames deliver the answers) and in a game. A main thread that slept through the round
/// instead would leave its core to this side alone, and the probe keeps most of the machine's cores busy.
/// </remarks>
public sealed class DirectRound(HttpClient client, string path)
{
    private int _requests;
    private int _next;

    /// <summary>Runs a round; returns the number of answers, after checking that every one came.</summary>
    public int Run(int requests, int inFlight)
    {
        var round = RunAsync(requests, inFlight);
        while (!round.IsCompleted)
        {
            World.RunFrame();
        }

        return round.GetAwaiter().GetResult();
    }

    private async Task<int> RunAsync(int requests, int inFlight)
    {
        _requests = requests;
        _next = 0;
        var workers = new Task<int>[Math.Min(inFlight, requests)];
        for (var i = 0; i < workers.Length; i++)
        {
            // Started here, every loop would send its first request from the calling thread, one after another.
            workers[i] = Task.Run(Worker);
        }

        var answered = 0;
        foreach (var count in await Task.WhenAll(workers).ConfigureAwait(false))
        {
            answered += count;
        }

        return answered == requests ? answered : throw new InvalidOperationException("Answered " + answered + ".");
    }

    private async Task<int> Worker()
    {
        var answered = 0;
        while (Interlocked.Increment(ref _next) <= _requests)
        {
            using var response = await client.GetAsync(path).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            answered += body.Length > 0 ? 1 : 0;
        }

        return answered;
    }
}
