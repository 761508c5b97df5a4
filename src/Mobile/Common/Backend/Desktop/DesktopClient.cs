using System.Globalization;
using Quillmark.Mobile.Common.Backend.Desktop.Dtos;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Extensions;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Common.Storage.Entities;

namespace Quillmark.Mobile.Common.Backend.Desktop;

/// <summary>
/// The client of the web account service: guest sign-in and the game session token. Called on the main thread;
/// callbacks run on the main thread.
/// </summary>
public sealed class DesktopClient
{
    private readonly SafeParallelHttpClient _client;

    /// <summary>Creates the client.</summary>
    /// <param name="baseAddress">The service's absolute base address.</param>
    public DesktopClient(string baseAddress)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseAddress);
        _client = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(baseAddress), "DesktopClient");
    }

    /// <summary>The transport, for its base address and default headers.</summary>
    public SafeParallelHttpClient Transport => _client;

    /// <summary>Signs a new guest in: POST "/api/cloud/auth/guest" with the platform's name and the game id.</summary>
    /// <param name="gameId">The host's game id.</param>
    /// <param name="platform">The build's platform, sent by name as the session source.</param>
    /// <param name="callback">Receives the outcome; its result is null when the answer body was empty.</param>
    public void Authenticate(int gameId, MobilePlatform platform, Action<RequestResult<AuthenticationResultDto>> callback)
    {
        var body = new AuthRequestDto { SessionSource = platform.ToString(), GameId = gameId };
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/cloud/auth/guest").WithJsonContent(body);
        _client.Send(request, callback);
    }

    /// <summary>
    /// Asks for the game session token of the stored user. Sets the default header "token" to the user's token, so
    /// every later request of this client carries it too.
    /// </summary>
    /// <param name="gameId">The game id.</param>
    /// <param name="storedUserInfo">The stored user.</param>
    /// <param name="callback">Receives the token (null when the answer body was empty) or the failure.</param>
    /// <exception cref="ArgumentNullException">No stored user is given.</exception>
    /// <remarks>
    /// A token that cannot go in a header is not sent: the callback receives the refusal as a failed result, and so do
    /// the later requests of this client until the token is replaced.
    /// </remarks>
    public void GetGameSessionToken(int gameId, StoredUserInfo storedUserInfo, Action<RequestResult<string>> callback)
    {
        ArgumentNullException.ThrowIfNull(storedUserInfo);
        ArgumentNullException.ThrowIfNull(callback);
        _client.DefaultRequestHeaders.Replace("token", storedUserInfo.UserToken);
        var request = new HttpRequestMessage(HttpMethod.Get, string.Format(CultureInfo.InvariantCulture, "/api/sessions/game/?gameId={0}", gameId));
        _client.Send<GameSessionDto, string>(request, static answer => answer?.Token, callback);
    }
}
