using System.Globalization;
using System.Net;
using Quillmark.Desktop.Constants;

namespace Quillmark.Desktop.Entities;

// The bridge's side of the launcher link: the link itself (connection, framing, read thread) is a LauncherLink; the
// bridge gives it the end point, the clock and the log, aborts the pending replies at every connection attempt, and
// takes each frame it reads to the request dispatch together with the connection it came on.
public sealed partial class DesktopSDK : ILauncherLinkHost
{
    internal const int ReconnectDelaySeconds = LauncherLink.ReconnectDelaySeconds;
    internal const int SocketTimeout = LauncherLink.SocketTimeout;
    internal const int SocketSendRetries = LauncherLink.SocketSendRetries;

    private readonly LauncherLink _link;

    /// <summary>True when a socket to the launcher exists and reports itself connected.</summary>
    public bool Connected => _link.Connected;

    /// <summary>True when the link's read thread exists and is alive.</summary>
    public bool HasReceiver => _link.HasReceiver;

    /// <summary>True when the link is connected and its read thread runs.</summary>
    public bool Ready => _link.Ready;

    /// <summary>The size of the current read thread's receive buffer (it grows to the largest frame, never shrinks).</summary>
    internal int ReceiveBufferSize => _link.ReceiveBufferSize;

    TimeProvider ILauncherLinkHost.Clock => _clock;

    /// <summary>The frame of a text: its UTF-16LE byte count as 8 bytes, little-endian, then the bytes.</summary>
    internal static byte[] FormatSocketMessage(string text) => LauncherLink.FormatSocketMessage(text);

    /// <summary>The frame of a UTF-8 text, which must be well-formed: the same bytes as for that text as a string.</summary>
    internal static byte[] FormatSocketMessage(ReadOnlySpan<byte> utf8) => LauncherLink.FormatSocketMessage(utf8);

    /// <summary>The launcher's end point from "-socketAddress" (address, ':' and port, split at the last ':').</summary>
    internal static IPEndPoint CommandLineArgsEndPoint(IReadOnlyList<string> args)
    {
        var value = CommandLineArgValue(args, CommandLineArguments.EndPointArgName, ':', null);
        if (string.IsNullOrEmpty(value))
        {
            throw new InvalidOperationException("QuillmarkBridge end point is not defined");
        }

        var split = value.LastIndexOf(':');
        if (split < 0)
        {
            // No full stop of its own: the log line that reports the failure closes the message with one.
            throw new FormatException("QuillmarkBridge end point '" + value + "' has no port");
        }

        var address = IPAddress.Parse(value.AsSpan(0, split));
        var port = int.Parse(value.AsSpan(split + 1), NumberStyles.None, CultureInfo.InvariantCulture);
        return new IPEndPoint(address, port);
    }

    IPEndPoint ILauncherLinkHost.GetEndPoint() => CommandLineArgsEndPoint(_environment.GetCommandLineArgs());

    void ILauncherLinkHost.OnConnecting() => CancelAllHandlers();

    void ILauncherLinkHost.OnFrame(LinkConnection connection, ReadOnlySpan<byte> text) => ProcessMessage(connection, text);

    void ILauncherLinkHost.Write(LogSeverity level, string text) => Write(level, text);

    /// <summary>Makes the link ready: connects when not connected and starts the read thread when none runs.</summary>
    private void Launch() => _link.Launch();

    /// <summary>Writes one frame with up to four attempts; never fails (a frame that fails them all is dropped).</summary>
    private void SendWithRetries(byte[] frame) => _link.SendWithRetries(frame);
}
