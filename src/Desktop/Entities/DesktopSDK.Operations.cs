using Quillmark.Desktop.Constants;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Extensions;

namespace Quillmark.Desktop.Entities;

// The launcher operations. Each stamps the bridge's game id into its record and sends it on the calling thread;
// its reply reaches the handler later on the link's read thread. A record handed to an operation belongs to the
// bridge from then on: the caller must not change it afterwards.
public sealed partial class DesktopSDK
{
    /// <summary>Asks the launcher for the signed-in user; the user id is kept for tracking.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="handler"/> is null.</exception>
    public void GetUserGameInfo(IResponseHandler<GetUserGameInfoOutput> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var input = new GetUserGameInfoInput().With(i => i.PortalGameId = _gameId);
        SendRequest(Method.GetUserGameInfo, input, new SaveUserInfoForTracking(handler));
    }

    /// <summary>Asks the launcher for the price list; the list is kept for the billing-flow event.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="handler"/> is null.</exception>
    public void GetPrices(IResponseHandler<List<GetPricesOutput>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var input = new GetPricesInput().With(i => i.PortalGameId = _gameId);
        SendRequest(Method.GetPrices, input, new SavePricesForTracking(handler));
    }

    /// <summary>Tells the launcher that the game's sign-in of the player has completed.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="input"/> is null.</exception>
    public void UserSignInComplete(UserSignInCompleteInput input, IResponseHandler<EmptyOutput>? handler)
    {
        ArgumentNullException.ThrowIfNull(input);
        SendRequest(Method.UserSignInComplete, input.With(i => i.PortalGameId = _gameId), handler);
    }

    /// <summary>
    /// Starts the checkout of a pack: queues the billing-flow event on the main thread, sends the checkout by the
    /// united price id (else the price pack id), and opens the payment page of a successful reply. A successful
    /// reply gives <c>OnOk</c>, an unsuccessful one <c>OnError</c>; a failure to send gives <c>OnError</c> on the
    /// calling thread.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="input"/> is null.</exception>
    /// <exception cref="ArgumentException">The input names neither price id; nothing was sent.</exception>
    /// <exception cref="NullReferenceException">No main-thread dispatcher is alive; nothing was sent.</exception>
    public void Checkout(CheckoutInput input, IResponseHandler<CheckoutOutput>? handler)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!input.UnitedPriceId.HasValue && !input.PricePackId.HasValue)
        {
            throw new ArgumentException("QuillmarkBridge:Checkout, at least one of [UnitedPriceId] or [PricePackId] must be provided");
        }

        input.PortalGameId = _gameId;
        var tracking = _trackingClient;
        MainThreadDispatcher.Instance.Enqueue(() => tracking?.SendCheckoutEvent(input));

        var decorator = new CheckoutHandlerDecorator(handler);
        var handlerTaken = false;
        try
        {
            // The wire form is sent by its own type, so that its extra key is written.
            if (input.UnitedPriceId.HasValue)
            {
                SendRequest(Method.Checkout, new NewCheckoutInput(input), decorator, out handlerTaken);
            }
            else
            {
                SendRequest(Method.Checkout, new DeprecatedCheckoutInput(input), decorator, out handlerTaken);
            }
        }
        catch (Exception exception)
        {
            Write(LogSeverity.Warning, "DesktopSDK. Checkout SendRequest failed. Message: " + LauncherLink.OneLine(exception.Message) + ".");

            // A handler that a reply or an abort reached already has had its one call.
            if (!handlerTaken)
            {
                decorator.OnError(exception);
            }
        }
    }

    /// <summary>Schedules one local notification (no reply).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="input"/> is null.</exception>
    public void ScheduleNotification(ScheduleNotificationInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        SendRequest(Method.ScheduleNotification, input.With(i => i.PortalGameId = _gameId));
    }

    /// <summary>Schedules several local notifications (no reply).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="input"/> is null.</exception>
    public void ScheduleNotifications(ScheduleNotificationsInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        SendRequest(Method.ScheduleNotifications, input.With(i => i.PortalGameId = _gameId));
    }

    /// <summary>Cancels one local notification (no reply).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="input"/> is null.</exception>
    public void CancelNotification(CancelNotificationInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        SendRequest(Method.CancelNotification, input.With(i => i.PortalGameId = _gameId));
    }

    /// <summary>Clears every local notification (no reply).</summary>
    public void ClearNotifications()
    {
        SendRequest(Method.ClearNotifications, new ClearNotificationsInput().With(i => i.PortalGameId = _gameId));
    }

    /// <summary>Reports an interaction of the player with other users.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="input"/> is null.</exception>
    public void UserInteraction(UserInteractionInput input, IResponseHandler<UserInteractionOutput>? handler)
    {
        ArgumentNullException.ThrowIfNull(input);
        SendRequest(Method.UserInteraction, input.With(i => i.PortalGameId = _gameId), handler);
    }

    /// <summary>Opens the launcher's invitation window.</summary>
    public void OpenInvitationWindow(IResponseHandler<EmptyOutput>? handler)
    {
        SendRequest(Method.OpenInvitationWindow, new UserInvitationInput().With(i => i.PortalGameId = _gameId), handler);
    }

    /// <summary>Opens the launcher's security settings window.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="input"/> is null.</exception>
    public void OpenSecuritySettings(OpenSecuritySettingsInput input, IResponseHandler<OpenSecuritySettingsOutput>? handler)
    {
        ArgumentNullException.ThrowIfNull(input);
        SendRequest(Method.OpenSecuritySettings, input.With(i => i.PortalGameId = _gameId), handler);
    }
}
