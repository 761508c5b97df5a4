namespace Quillmark.Services.Launcher;

/// <summary>One request frame that the launcher peer received.</summary>
/// <param name="Method">The envelope's "method".</param>
/// <param name="Signature">The envelope's "signature".</param>
/// <param name="SignatureValid">Whether the signature matches the peer's game id, salt and key.</param>
/// <param name="Data">The JSON text of the envelope's "data" ("" when absent).</param>
/// <param name="Text">The whole frame text.</param>
/// <param name="Connection">The number of the connection it came on (1 for the first accepted).</param>
public sealed record LauncherRequest(string Method, string Signature, bool SignatureValid, string Data, string Text, int Connection);
