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
            _baseHandler?.OnError(new InvalidOperationException("Unsuccessful checkout result."));
        }
    }

    public void OnError(Exception exception) => _baseHandler?.OnError(exception);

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
