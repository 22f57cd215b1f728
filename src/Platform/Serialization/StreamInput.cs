/*
 * Decodes little-endian integers, length-prefixed UTF-8 strings and runs of primitives from bytes
 * held wholly in memory. An Open overload sets up a window (_buf, _pos, _limit, _base) that covers
 * either the whole array or one chunk. Reads that fit the window take a quick path; the others go
 * byte by byte or through CopyTo, which step to the next chunk with Use. Close must come before an
 * instance is opened again, because the copying overloads append to _chunks. Reads move the shared
 * window without a lock, so an instance serves one reader at a time.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Serialization;

/// <summary>
/// The bytes of one stream being read, with a position that may jump back and forth: the caller's
/// own array, or a copy in pooled chunks small enough to stay off the large-object heap. Every read
/// is checked against the bytes left; running past the end fails as a truncated stream.
/// </summary>
internal sealed class StreamInput
{
    /// <summary>
    /// A position splits by shifting: 40000 &gt;&gt; 14 is chunk 2, which starts at 32768, leaving
    /// offset 7232. This holds only while every chunk before the last is full.
    /// </summary>
    private const int ChunkBits = 14;
    private const int ChunkSize = 1 << ChunkBits;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly List<byte[]> _chunks = new();
    private byte[] _buf = Array.Empty<byte>();
    private int _pos;
    /// <summary>
    /// Count of valid bytes in _buf. Bounds are checked against this and not the array's length,
    /// since a rented chunk can hold stale bytes past the data.
    /// </summary>
    private int _limit;
    private int _base;
    /// <summary>
    /// Index of the chunk in the window, or -1 when _buf is the caller's array and there is no next
    /// chunk to go to.
    /// </summary>
    private int _chunk = -1;

    public int Length { get; private set; }

    public int Position
    {
        get => _base + _pos;
        set
        {
            // The unsigned comparison also rejects negative values; Length itself is allowed and
            // means the end.
            if ((uint)value > (uint)Length)
            {
                throw Truncated();
            }
            if (_chunk >= 0 && (value < _base || value >= _base + _limit))
            {
                // The clamp serves a position at the very end: 32768 bytes copied from a span fill
                // chunks 0 and 1, yet 32768 >> 14 is 2. Chunk 1 is used instead, with _pos equal
                // to _limit.
                Use(Math.Min(value >> ChunkBits, _chunks.Count - 1));
            }
            _pos = value - _base;
        }
    }

    public int Left => Length - Position;

    /// <summary>
    /// Reads the array in place, so the caller must leave its contents unchanged until reading is
    /// over.
    /// </summary>
    public void Open(byte[] bytes)
    {
        _buf = bytes;
        _pos = 0;
        _limit = bytes.Length;
        _base = 0;
        _chunk = -1;
        Length = bytes.Length;
    }

    public void Open(ReadOnlySpan<byte> bytes)
    {
        for (int at = 0; at < bytes.Length; at += ChunkSize)
        {
            byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
            _chunks.Add(chunk);
            bytes.Slice(at, Math.Min(ChunkSize, bytes.Length - at)).CopyTo(chunk);
        }
        Length = bytes.Length;
        Start();
    }

    /// <summary>Reads the stream from its position to its end.</summary>
    public void Open(Stream stream)
    {
        long length = 0;
        while (true)
        {
            byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
            // Listed before it is filled, so that Close can still return it if the stream throws.
            _chunks.Add(chunk);
            int filled = 0;
            int read;
            // A stream may deliver fewer bytes than asked for, so reading repeats until the chunk
            // is full or the stream ends. A length that is an exact multiple of ChunkSize
            // therefore adds a last, empty chunk.
            while (filled < ChunkSize && (read = stream.Read(chunk, filled, ChunkSize - filled)) > 0)
            {
                filled += read;
            }
            length += filled;
            if (length > int.MaxValue)
            {
                throw new ObjectStreamException("the stream is longer than an object stream can be");
            }
            if (filled < ChunkSize)
            {
                break;
            }
        }
        Length = (int)length;
        Start();
    }

    private void Start()
    {
        if (_chunks.Count == 0)
        {
            Open(Array.Empty<byte>());
            return;
        }
        _chunk = 0;
        _base = 0;
        _pos = 0;
        _buf = _chunks[0];
        _limit = Math.Min(ChunkSize, Length);
    }

    public void Close()
    {
        foreach (byte[] chunk in _chunks)
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        _chunks.Clear();
        _buf = Array.Empty<byte>();
        _pos = _limit = _base = Length = 0;
        _chunk = -1;
    }

    /// <summary>
    /// Leaves _pos alone; the caller must set it for the new window.
    /// </summary>
    private void Use(int chunk)
    {
        _chunk = chunk;
        _buf = _chunks[chunk];
        _base = chunk << ChunkBits;
        _limit = Math.Min(ChunkSize, Length - _base);
    }

    public static ObjectStreamException Truncated() => new("the stream ends before its end record");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte()
    {
        if (_pos < _limit)
        {
            return _buf[_pos++];
        }
        return ReadByteSlow();
    }

    /// <summary>
    /// Kept apart so that ReadByte stays small enough to inline well. With bytes still left in a
    /// chunked input, the window is spent and the next chunk exists.
    /// </summary>
    private byte ReadByteSlow()
    {
        if (_chunk < 0 || Position >= Length)
        {
            throw Truncated();
        }
        Use(_chunk + 1);
        _pos = 0;
        return _buf[_pos++];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt32()
    {
        int p = _pos;
        if (p <= _limit - 4)
        {
            _pos = p + 4;
            return BinaryPrimitives.ReadInt32LittleEndian(new ReadOnlySpan<byte>(_buf, p, 4));
        }
        // Operands are evaluated left to right, so the lowest byte is read first, and each
        // ReadByte may cross into the next chunk.
        return ReadByte() | (ReadByte() << 8) | (ReadByte() << 16) | (ReadByte() << 24);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadInt64()
    {
        int p = _pos;
        if (p <= _limit - 8)
        {
            _pos = p + 8;
            return BinaryPrimitives.ReadInt64LittleEndian(new ReadOnlySpan<byte>(_buf, p, 8));
        }
        // The uint cast stops a low half with its top bit set from sign-extending over the high
        // half.
        return (uint)ReadInt32() | ((long)ReadInt32() << 32);
    }

    public void Skip(int bytes)
    {
        if ((uint)bytes > (uint)Left)
        {
            throw Truncated();
        }
        Position += bytes;
    }

    /// <summary>A string's byte count: 7-bit groups, at most five of them, never more than the bytes left.</summary>
    public int ReadStringLength()
    {
        uint n = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            // Low groups come first: bytes AC 02 give 0x2C + (2 << 7) = 300.
            n |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                // Checking here also keeps the cast to int from turning negative, as Left never
                // exceeds int.MaxValue.
                if (n > (uint)Left)
                {
                    throw Truncated();
                }
                return (int)n;
            }
        }
        throw new ObjectStreamException($"byte {Position}: a string's length is malformed");
    }

    /// <summary>A length-prefixed string.</summary>
    public string ReadString() => ReadString(ReadStringLength());

    public string ReadString(int bytes)
    {
        if ((uint)bytes > (uint)Left)
        {
            throw Truncated();
        }
        try
        {
            // Subtracting from _limit avoids the overflow that _pos + bytes could cause. With the
            // caller's own array this test holds whenever the check above passed.
            if (_pos <= _limit - bytes)
            {
                string s = bytes == 0 ? "" : Utf8.GetString(_buf, _pos, bytes);
                _pos += bytes;
                return s;
            }
            // Across chunks: gathered first (rare, only in a copied stream).
            byte[] gathered = ArrayPool<byte>.Shared.Rent(bytes);
            try
            {
                CopyTo(gathered.AsSpan(0, bytes));
                return Utf8.GetString(gathered, 0, bytes);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(gathered);
            }
        }
        catch (DecoderFallbackException)
        {
            throw new ObjectStreamException($"byte {Position}: a string is not valid UTF-8");
        }
    }

    public void SkipString() => Skip(ReadStringLength());

    /// <summary>Copies the next bytes out, across chunks where need be.</summary>
    public void CopyTo(Span<byte> destination)
    {
        if ((uint)destination.Length > (uint)Left)
        {
            throw Truncated();
        }
        while (!destination.IsEmpty)
        {
            if (_pos == _limit)
            {
                // The check against Left guarantees that another chunk with data follows.
                Use(_chunk + 1);
                _pos = 0;
            }
            int n = Math.Min(destination.Length, _limit - _pos);
            _buf.AsSpan(_pos, n).CopyTo(destination);
            _pos += n;
            destination = destination[n..];
        }
    }

    /// <summary>Fills values of a fixed-size little-endian primitive straight from the bytes.</summary>
    public void ReadInto<T>(Span<T> values) where T : unmanaged
    {
        CopyTo(MemoryMarshal.AsBytes(values));
        if (!BitConverter.IsLittleEndian)
        {
            Span<byte> bytes = MemoryMarshal.AsBytes(values);
            int size = Unsafe.SizeOf<T>();
            for (int i = 0; i < bytes.Length; i += size)
            {
                // Reverses each element as a whole, so T has to be a single primitive and not a
                // struct of several fields.
                bytes.Slice(i, size).Reverse();
            }
        }
    }
}
