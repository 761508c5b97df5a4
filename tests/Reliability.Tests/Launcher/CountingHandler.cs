/*
 * Keeps one atomic counter per kind of call, so a test can poll the totals while the bridge calls
 * the handler from its own threads.
 */
using Quillmark.Desktop.Entities;

namespace Quillmark.Reliability.Tests.Launcher;

/// <summary>A reply handler that counts each kind of call it receives; safe from any thread.</summary>
internal sealed class CountingHandler<T> : IResponseHandler<T>
{
    private int _ok;
    private int _error;
    private int _abort;

    public int Ok => Volatile.Read(ref _ok);

    public int Error => Volatile.Read(ref _error);

    public int Abort => Volatile.Read(ref _abort);

    public int Calls => Ok + Error + Abort;

    public Exception? LastError { get; private set; }

    public string Kinds => $"ok {Ok}, error {Error}, abort {Abort}";

    public void OnOk(T data) => Interlocked.Increment(ref _ok);

    public void OnError(Exception exception)
    {
        // Stored before the count goes up, so a test that has seen Error rise finds the exception
        // already set.
        LastError = exception;
        Interlocked.Increment(ref _error);
    }

    public void OnAbort() => Interlocked.Increment(ref _abort);
}
