namespace Quillmark.Services.Accounts;

/// <summary>One account of the web account stand-in.</summary>
/// <param name="Uid">The account id.</param>
/// <param name="AccessToken">The access token handed out at sign-in.</param>
/// <param name="GameId">The game the guest signed in to.</param>
/// <param name="SessionSource">The platform name that the client sent.</param>
public sealed record WebAccount(long Uid, string AccessToken, int GameId, string SessionSource);
