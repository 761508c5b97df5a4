using System.Net;

namespace Quillmark.Desktop.Entities;

/// <summary>What the launcher link needs of the bridge that owns it.</summary>
internal interface ILauncherLinkHost
{
    /// <summary>The clock of the reconnection spacing; read at every use, so the owner may replace it.</summary>
    TimeProvider Clock { get; }

    /// <summary>The launcher's end point; fails when the command line names none that parses.</summary>
    IPEndPoint GetEndPoint();

    /// <summary>
    /// A connection attempt that has its end point is about to close the current connection: every reply still
    /// pending must be aborted, on the calling thread. Called with the link lock held.
    /// </summary>
    void OnConnecting();

    /// <summary>
    /// One frame of text (UTF-16LE bytes, valid only during the call) read on <paramref name="connection"/>; read
    /// thread only. A failure is logged as a failed read and the read thread goes on.
    /// </summary>
    void OnFrame(LinkConnection connection, ReadOnlySpan<byte> text);

    /// <summary>A log line of the link.</summary>
    void Write(LogSeverity level, string text);
}
