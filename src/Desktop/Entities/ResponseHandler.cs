using System.Text.Json;
using Quillmark.Desktop.Dto;
using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Entities;

/// <summary>The pending entry of one request: reads the reply's record and calls the host's handler.</summary>
/// <typeparam name="T">The reply record.</typeparam>
internal sealed class ResponseHandler<T> : IQuillmarkResponseHandler
{
    private readonly IResponseHandler<T>? _handler;

    public ResponseHandler(IResponseHandler<T>? handler)
    {
        _handler = handler;
    }

    public bool TryRead(ref Utf8JsonReader reader, out object? record, out Exception? failure)
    {
        failure = null;

        // A reply that carries nothing the bridge reads, or that no host handler waits for, is not read beyond its
        // envelope, whatever its "s" holds.
        if (_handler is null || typeof(T) == typeof(EmptyOutput))
        {
            reader.Skip();
            record = ReadAbsent();
            return true;
        }

        try
        {
            record = PlainJson.Read<T>(ref reader, PlainJsonReading.Launcher) ?? ReadAbsent();
            return true;
        }
        catch (Exception exception)
        {
            record = null;
            failure = exception;
            return false;
        }
    }

    public object? ReadAbsent()
    {
        if (typeof(T) == typeof(EmptyOutput))
        {
            return EmptyOutput.Value;
        }

        // The launcher reading: an absent (or null) reply record reads as a record of its defaults, lists empty.
        return default(T) is null && typeof(T) != typeof(string) ? PlainJson.CreateFilled(typeof(T)) : default(T);
    }

    public void Process(object? record, Exception? failure)
    {
        if (_handler is null)
        {
            return;
        }

        if (failure is not null)
        {
            _handler.OnError(failure);
            return;
        }

        try
        {
            _handler.OnOk((T)record!);
        }
        catch (Exception exception)
        {
            _handler.OnError(exception);
        }
    }

    public void Abort()
    {
        if (_handler is null)
        {
            return;
        }

        try
        {
            _handler.OnAbort();
        }
        catch (Exception exception)
        {
            _handler.OnError(exception);
        }
    }
}
