using System.Buffers.Binary;
using System.Net.Sockets;

namespace Quillmark.Benchmarks.Launcher;

/// <summary>Blocking receives of the link's frames (an 8-byte little-endian count, then the bytes), for the benchmark's raw peers.</summary>
internal static class FrameSocket
{
    /// <summary>Receives exactly <paramref name="length"/> bytes into the front of <paramref name="buffer"/>; false when the peer closed first.</summary>
    public static bool ReceiveExactly(Socket socket, byte[] buffer, int length)
    {
        var offset = 0;
        while (offset < length)
        {
            var received = socket.Receive(buffer, offset, length - offset, SocketFlags.None);
            if (received == 0)
            {
                return false;
            }

            offset += received;
        }

        return true;
    }

    /// <summary>
    /// Receives one whole frame: its count into <paramref name="header"/>, its bytes into the front of
    /// <paramref name="body"/>, which is replaced by a larger one when the frame needs it. The frame's byte count, or
    /// -1 when the peer closed first.
    /// </summary>
    public static int ReceiveFrame(Socket socket, byte[] header, ref byte[] body)
    {
        if (!ReceiveExactly(socket, header, 8))
        {
            return -1;
        }

        var count = checked((int)BinaryPrimitives.ReadInt64LittleEndian(header));
        if (count > body.Length)
        {
            body = new byte[count];
        }

        return ReceiveExactly(socket, body, count) ? count : -1;
    }
}
