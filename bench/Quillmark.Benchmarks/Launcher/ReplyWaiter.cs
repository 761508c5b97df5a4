using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;

namespace Quillmark.Benchmarks.Launcher;

/// <summary>The host's handler of the benchmark's request: lets the requesting thread wait for the reply.</summary>
public sealed class ReplyWaiter : IResponseHandler<UserInteractionOutput>, IDisposable
{
    private readonly SemaphoreSlim _replies = new(0);
    private volatile Exception? _failure;
    private long _handledAt;

    public bool LastSucceeded { get; private set; }

    /// <summary>When the last reply reached <see cref="OnOk"/> on the read thread (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    public long HandledAt => Volatile.Read(ref _handledAt);

    public void OnOk(UserInteractionOutput data)
    {
        Volatile.Write(ref _handledAt, System.Diagnostics.Stopwatch.GetTimestamp());
        LastSucceeded = data.IsSuccess;
        _replies.Release();
    }

    public void OnError(Exception exception)
    {
        _failure = exception;
        _replies.Release();
    }

    public void OnAbort()
    {
        _failure = new OperationCanceledException("The request was aborted.");
        _replies.Release();
    }

    public void Wait()
    {
        if (!_replies.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("No reply from the launcher.");
        }

        if (_failure is { } failure)
        {
            throw new InvalidOperationException("The request failed.", failure);
        }
    }

    public void Dispose() => _replies.Dispose();
}
