using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Tracking;

namespace Quillmark.Desktop.Entities;

/// <summary>Keeps every price list the launcher returns for the billing-flow event, then hands it to the host.</summary>
internal sealed class SavePricesForTracking : IResponseHandler<List<GetPricesOutput>>
{
    private readonly IResponseHandler<List<GetPricesOutput>> _baseHandler;

    public SavePricesForTracking(IResponseHandler<List<GetPricesOutput>> baseHandler)
    {
        _baseHandler = baseHandler;
    }

    public void OnOk(List<GetPricesOutput> data)
    {
        TrackingDataStorage.SavePrices(data);
        _baseHandler.OnOk(data);
    }

    public void OnError(Exception exception) => _baseHandler.OnError(exception);

    public void OnAbort() => _baseHandler.OnAbort();
}
