using Quillmark.Desktop.Dto;
using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Entities;

/// <summary>The pending entry of one request: reads the reply as its typed envelope and calls the host's handler.</summary>
/// <typeparam name="T">The reply record.</typeparam>
internal sealed class ResponseHandler<T> : IQuillmarkResponseHandler
{
    private readonly IResponseHandler<T>? _handler;

    public ResponseHandler(IResponseHandler<T>? handler)
    {
        _handler = handler;
    }

    public void Process(string text)
    {
        if (_handler is null)
        {
            return;
        }

        try
        {
            _handler.OnOk(Read(text));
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

    private static T Read(string text)
    {
        // A reply that carries nothing the bridge reads is not parsed beyond its envelope, whatever its "s" holds.
        if (typeof(T) == typeof(EmptyOutput))
        {
            return (T)(object)EmptyOutput.Value;
        }

        var envelope = PlainJson.Read<Response<T>>(text, PlainJsonReading.Launcher)
            ?? throw new System.Text.Json.JsonException("The reply text is empty.");
        return envelope.s!;
    }
}
