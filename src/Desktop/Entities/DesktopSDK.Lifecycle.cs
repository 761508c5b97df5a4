namespace Quillmark.Desktop.Entities;

// The life of the bridge: initialization with the host's game id and key, and the teardown at shutdown.
public sealed partial class DesktopSDK
{
    /// <summary>
    /// Configures the bridge with the host's game id and private key and reads the launcher's command line into
    /// <see cref="Settings"/>. Call it on the main thread. It opens no connection: the link opens on the first
    /// request. While the link is ready, the bridge is torn down first (with a warning).
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="privateKey"/> is null.</exception>
    public void Initialize(int gameId, string privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        if (Ready)
        {
            Write(LogSeverity.Warning, "QuillmarkBridge is already initializes.");
            Uninitialize();
        }

        _gameId = gameId;
        _privateKey = "\"" + privateKey + "\"";
        _requestSignature = GenerateRequestSignature();
        Settings = ReadSettings();
    }

    /// <summary>
    /// Aborts every pending reply (on this thread), tells the read thread to stop without waiting for it, and
    /// disconnects and closes the socket. Safe to call more than once; the next request starts the link anew.
    /// </summary>
    public void Uninitialize()
    {
        try
        {
            CancelAllHandlers();
        }
        finally
        {
            // A handler that failed to take its abort must not keep the link open.
            lock (_linkLock)
            {
                _readThread?.Stop();
                CloseSocket(_socket);
                _socket = null;
                _readThread = null;
            }
        }
    }
}
