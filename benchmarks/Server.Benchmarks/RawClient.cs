using System.Buffers.Text;
using System.Net.Sockets;
using System.Text;

namespace Empire.Server.Benchmarks;

/// <summary>
/// A keep-alive HTTP/1.1 client over one socket that allocates nothing per request: the request's bytes are made
/// once and the answer is read into a reused buffer. With it the managed allocations of a process are the server's.
/// </summary>
internal sealed class RawClient : IDisposable
{
    private readonly Socket _socket;
    private readonly byte[] _request;
    private readonly byte[] _buffer = new byte[1 << 16];

    public RawClient(int port, string path, string form)
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket.Connect(System.Net.IPAddress.Loopback, port);
        var body = Encoding.ASCII.GetBytes(form);
        var head = Encoding.ASCII.GetBytes(
            $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n");
        _request = [.. head, .. body];
    }

    /// <summary>Sends the request and reads the whole answer; gives the answer's body (valid until the next call).</summary>
    public ReadOnlySpan<byte> Send()
    {
        _socket.Send(_request);
        var filled = 0;
        int headerEnd;
        while ((headerEnd = _buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0) filled += Receive(filled);
        var head = _buffer.AsSpan(0, headerEnd);
        var bodyStart = headerEnd + 4;
        var at = head.IndexOf("Content-Length: "u8);
        if (at >= 0)
        {
            var digits = head[(at + 16)..];
            if (!Utf8Parser.TryParse(digits, out int length, out _)) throw new InvalidDataException("bad content length");
            while (filled < bodyStart + length) filled += Receive(filled);
            return _buffer.AsSpan(bodyStart, length);
        }
        // Chunked: read up to the last chunk.
        while (_buffer.AsSpan(bodyStart, filled - bodyStart).IndexOf("\r\n0\r\n\r\n"u8) < 0 && !_buffer.AsSpan(bodyStart, filled - bodyStart).StartsWith("0\r\n\r\n"u8))
            filled += Receive(filled);
        return _buffer.AsSpan(bodyStart, filled - bodyStart);
    }

    private int Receive(int offset)
    {
        var n = _socket.Receive(_buffer.AsSpan(offset));
        if (n == 0) throw new IOException("the server closed the connection");
        return n;
    }

    public void Dispose() => _socket.Dispose();
}
