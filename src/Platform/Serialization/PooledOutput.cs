using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Platform.Serialization;

/// <summary>
/// Little-endian primitives and length-prefixed UTF-8 strings, as the object-stream format has
/// them, written through one pooled buffer that is small enough to stay off the large-object heap
/// and handed to the stream whenever it fills.
/// </summary>
internal sealed class PooledOutput : IDisposable
{
    private const int ChunkSize = 16 * 1024;

    private readonly Stream _stream;
    private byte[] _buffer;
    private int _used;

    public PooledOutput(Stream stream)
    {
        _stream = stream;
        _buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
    }

    private Span<byte> Room(int bytes)
    {
        if (_used + bytes > _buffer.Length)
        {
            Flush();
        }
        return _buffer.AsSpan(_used, bytes);
    }

    public void Write(byte value)
    {
        Room(1)[0] = value;
        _used += 1;
    }

    public void Write(bool value) => Write(value ? (byte)1 : (byte)0);

    public void Write(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Room(4), value);
        _used += 4;
    }

    public void Write(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Room(8), value);
        _used += 8;
    }

    public void Write(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Room(4), value);
        _used += 4;
    }

    public void Write(double value)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(Room(8), value);
        _used += 8;
    }

    /// <summary>A date-time as the format has it: the ticks in the low 62 bits, the kind in the top two (local stays local, unconverted).</summary>
    public void Write(DateTime value) => Write(value.Ticks | ((long)value.Kind << 62));

    /// <summary>A string as its UTF-8 byte count in 7-bit groups, then the bytes.</summary>
    public void Write(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        bool fits = count <= ChunkSize - 5;
        Span<byte> room = Room(fits ? 5 + count : 5);
        uint n = (uint)count;
        int p = 0;
        while (n >= 0x80)
        {
            room[p++] = (byte)(n | 0x80);
            n >>= 7;
        }
        room[p++] = (byte)n;
        _used += p;
        if (fits)
        {
            _used += Encoding.UTF8.GetBytes(value, room[p..]);
            return;
        }
        // Longer than a chunk: encoded in pieces straight to the stream.
        Flush();
        Encoder encoder = Encoding.UTF8.GetEncoder();
        ReadOnlySpan<char> chars = value;
        bool done = false;
        while (!done)
        {
            encoder.Convert(chars, _buffer, flush: true, out int used, out int written, out done);
            _stream.Write(_buffer, 0, written);
            chars = chars[used..];
        }
    }

    public void Flush()
    {
        if (_used > 0)
        {
            _stream.Write(_buffer, 0, _used);
            _used = 0;
        }
    }

    public void Dispose()
    {
        Flush();
        byte[] b = _buffer;
        _buffer = Array.Empty<byte>();
        ArrayPool<byte>.Shared.Return(b);
    }
}
