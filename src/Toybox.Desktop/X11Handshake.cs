using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Toybox.Desktop;

/// <summary>What an X server said to a client's connection setup.</summary>
internal enum XSetupOutcome
{
    /// <summary>The server took the client in.</summary>
    Accepted,

    /// <summary>The server answered with a refusal (authorisation, most often); the reason says why.</summary>
    Refused,

    /// <summary>The server closed the connection before answering (it is resetting or going).</summary>
    Closed,

    /// <summary>Nothing came back in time (a stopped or hung server).</summary>
    NoAnswer,
}

/// <summary>
/// The connection setup of the X protocol, spoken over a connected socket without any X library:
/// the setup request (with the authority file's cookie), the server's setup reply, and an
/// extension query. Every read waits no longer than the deadline given.
/// </summary>
internal static class X11Handshake
{
    private const byte QueryExtensionOpcode = 98;

    /// <summary>Sends the setup request and reads the server's whole setup reply.</summary>
    public static XSetupOutcome Setup(Socket socket, byte[]? cookie, long deadline, out string reason)
    {
        reason = "";
        var name = cookie is null ? [] : Encoding.ASCII.GetBytes(XAuthority.CookieName);
        var data = cookie ?? [];
        var request = new byte[12 + Pad(name.Length) + Pad(data.Length)];
        request[0] = (byte)'l'; // little-endian, for the request and every reply
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Pad(name.Length));
        if (!Send(socket, request)) return XSetupOutcome.Closed;

        var head = new byte[8];
        var got = Read(socket, head, deadline);
        if (got != XSetupOutcome.Accepted) return got;
        int extra = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6)) * 4;
        var body = new byte[extra];
        got = Read(socket, body, deadline);
        if (got != XSetupOutcome.Accepted) return got;
        switch (head[0])
        {
            case 1:
                return XSetupOutcome.Accepted;
            case 0:
                reason = Encoding.ASCII.GetString(body, 0, Math.Min(head[1], body.Length)).Trim();
                return XSetupOutcome.Refused;
            default:
                reason = Encoding.ASCII.GetString(body).TrimEnd('\0').Trim();
                if (reason.Length == 0) reason = "it asks for further authentication";
                return XSetupOutcome.Refused;
        }
    }

    /// <summary>
    /// Asks an accepted connection whether the server has the extension <paramref name="extension"/>
    /// (<paramref name="present"/>); Accepted when the answer came.
    /// </summary>
    public static XSetupOutcome QueryExtension(Socket socket, string extension, long deadline, out bool present)
    {
        present = false;
        var name = Encoding.ASCII.GetBytes(extension);
        var request = new byte[8 + Pad(name.Length)];
        request[0] = QueryExtensionOpcode;
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), (ushort)(request.Length / 4));
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), (ushort)name.Length);
        name.CopyTo(request, 8);
        if (!Send(socket, request)) return XSetupOutcome.Closed;
        var packet = new byte[32];
        while (true)
        {
            var got = Read(socket, packet, deadline);
            if (got != XSetupOutcome.Accepted) return got;
            if (packet[0] == 1)
            {
                present = packet[8] != 0;
                return XSetupOutcome.Accepted;
            }
            if (packet[0] == 0) return XSetupOutcome.Refused; // an error, where no request can fail
            // anything else is an event: not ours to answer, read on
        }
    }

    private static int Pad(int n) => (n + 3) & ~3;

    private static bool Send(Socket socket, byte[] bytes)
    {
        try
        {
            socket.Send(bytes);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // Fills the buffer; Accepted here means it was filled.
    private static XSetupOutcome Read(Socket socket, byte[] buffer, long deadline)
    {
        int filled = 0;
        while (filled < buffer.Length)
        {
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return XSetupOutcome.NoAnswer;
            int micros = (int)Math.Min(int.MaxValue, left * 1_000_000 / Stopwatch.Frequency);
            try
            {
                if (!socket.Poll(Math.Max(1, micros), SelectMode.SelectRead)) continue;
                int n = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (n == 0) return XSetupOutcome.Closed;
                filled += n;
            }
            catch (SocketException)
            {
                return XSetupOutcome.Closed;
            }
        }
        return XSetupOutcome.Accepted;
    }
}
