using System.Runtime.ExceptionServices;
using Quillmark.Desktop.Dto;
using Quillmark.Engine;

namespace Quillmark.Desktop.Entities;

/// <summary>
/// Sits between a checkout reply and the host's handler: an unsuccessful reply becomes an error, and a successful
/// one opens its payment page on the main thread.
/// </summary>
internal sealed class CheckoutHandlerDecorator : IResponseHandler<CheckoutOutput>
{
    private readonly IResponseHandler<CheckoutOutput>? _baseHandler;
    private Exception? _failedOnError;

    public CheckoutHandlerDecorator(IResponseHandler<CheckoutOutput>? baseHandler)
    {
        _baseHandler = baseHandler;
    }

    public void OnOk(CheckoutOutput data)
    {
        var result = data.Result;
        if (result is { IsSuccess: true })
        {
            TryOpenBank(result.BankUrl);
            _baseHandler?.OnOk(data);
        }
        else
        {
            try
            {
                _baseHandler?.OnError(new InvalidOperationException("Unsuccessful checkout result."));
            }
            catch (Exception exception)
            {
                // The host's OnError failed, not its OnOk: the reply handler, which takes any failure of this OnOk
                // for the host's, must not hand the host its own failure as a second error.
                _failedOnError = exception;
                throw;
            }
        }
    }

    public void OnError(Exception exception)
    {
        if (ReferenceEquals(exception, _failedOnError))
        {
            // A failure of the host's OnError is not caught: it reaches the thread that delivered the reply.
            ExceptionDispatchInfo.Throw(exception);
        }

        _baseHandler?.OnError(exception);
    }

    public void OnAbort() => _baseHandler?.OnAbort();

    private static void TryOpenBank(string? bankUrl)
    {
        if (string.IsNullOrEmpty(bankUrl))
        {
            return;
        }

        MainThreadDispatcher.Instance.Enqueue(() => Application.OpenUrl(bankUrl));
    }
}
