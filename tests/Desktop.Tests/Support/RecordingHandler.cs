using System.Collections.Concurrent;
using Quillmark.Desktop.Entities;

namespace Quillmark.Desktop.Tests.Support;

/// <summary>One call a reply handler received, with the thread it ran on.</summary>
internal sealed record HandlerCall(string Kind, object? Data, Exception? Error, int ThreadId, string? ThreadName);

/// <summary>A reply handler that records every call and can be told to throw.</summary>
internal sealed class RecordingHandler<T> : IResponseHandler<T>
{
    private readonly ConcurrentQueue<HandlerCall> _calls = new();

    public IReadOnlyList<HandlerCall> Calls => [.. _calls];

    public Exception? ThrowOnOk { get; set; }

    public Exception? ThrowOnAbort { get; set; }

    public Exception? ThrowOnError { get; set; }

    public Action? DuringAbort { get; set; }

    public T? LastData { get; private set; }

    public bool Has(string kind) => _calls.Any(c => c.Kind == kind);

    public HandlerCall Single(string kind) => Assert.Single(_calls, c => c.Kind == kind);

    public string Kinds => string.Join(",", _calls.Select(c => c.Kind));

    public void OnOk(T data)
    {
        LastData = data;
        Record("OnOk", data, null);
        if (ThrowOnOk is not null)
        {
            throw ThrowOnOk;
        }
    }

    public void OnError(Exception exception)
    {
        Record("OnError", null, exception);
        if (ThrowOnError is not null)
        {
            throw ThrowOnError;
        }
    }

    public void OnAbort()
    {
        DuringAbort?.Invoke();
        Record("OnAbort", null, null);
        if (ThrowOnAbort is not null)
        {
            throw ThrowOnAbort;
        }
    }

    private void Record(string kind, object? data, Exception? error) =>
        _calls.Enqueue(new HandlerCall(kind, data, error, Environment.CurrentManagedThreadId, Thread.CurrentThread.Name));
}
