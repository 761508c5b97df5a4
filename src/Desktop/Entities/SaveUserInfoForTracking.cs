using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Tracking;

namespace Quillmark.Desktop.Entities;

/// <summary>Stores the user id of every user-info reply for tracking (on the main thread), then hands the reply to the host.</summary>
internal sealed class SaveUserInfoForTracking : IResponseHandler<GetUserGameInfoOutput>
{
    private readonly IResponseHandler<GetUserGameInfoOutput> _baseHandler;

    public SaveUserInfoForTracking(IResponseHandler<GetUserGameInfoOutput> baseHandler)
    {
        _baseHandler = baseHandler;
    }

    public void OnOk(GetUserGameInfoOutput data)
    {
        // The preferences store is touched on the main thread only; the host's handler does not wait for it.
        MainThreadDispatcher.Instance.Enqueue(() => TrackingDataStorage.SaveUserId(data.Uid));
        _baseHandler.OnOk(data);
    }

    public void OnError(Exception exception) => _baseHandler.OnError(exception);

    public void OnAbort() => _baseHandler.OnAbort();
}
