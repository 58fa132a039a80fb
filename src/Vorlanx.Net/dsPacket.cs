using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorlanx.Net;

/// <summary>
/// A message on the wire: an int32 id and its fields, little-endian. Writers append fields and
/// call <see cref="WriteLength"/> before sending; readers wrap received bytes and read the fields
/// back in order. Reads come from a snapshot of the bytes taken by <see cref="SetBytes"/> and
/// <see cref="ToArray"/>. One thread at a time.
/// </summary>
public class dsPacket : IDisposable
{
    private const int InitialCapacity = 64;

    // Growable list of bytes (pooled storage; only the first _count bytes are the packet).
    private byte[] buffer;
    private int _count;
    // Snapshot that every read takes its bytes from.
    private byte[]? readableBuffer;
    private int _readableCount;
    private bool _readablePooled;
    private int readPos;
    private bool disposed;

    /// <summary>An empty packet.</summary>
    public dsPacket()
    {
        buffer = ArrayPool<byte>.Shared.Rent(InitialCapacity);
    }

    /// <summary>A packet that starts with the message id.</summary>
    public dsPacket(int _id) : this()
    {
        Write(_id);
    }

    /// <summary>A packet holding received bytes, ready to be read.</summary>
    public dsPacket(byte[] _data) : this()
    {
        SetBytes(_data);
    }

    #region Buffer operations

    /// <summary>Appends the bytes and takes a fresh snapshot; the read position does not move.</summary>
    public void SetBytes(byte[] _data)
    {
        ArgumentNullException.ThrowIfNull(_data);
        SetBytes(_data.AsSpan());
    }

    /// <inheritdoc cref="SetBytes(byte[])"/>
    public void SetBytes(ReadOnlySpan<byte> _data)
    {
        ThrowIfDisposed();
        Append(_data);
        TakeSnapshot();
    }

    // Copies the buffer into the snapshot, reusing the snapshot's storage when it is big enough.
    private void TakeSnapshot()
    {
        if (readableBuffer is null || !_readablePooled || readableBuffer == buffer || readableBuffer.Length < _count)
        {
            DropSnapshot();
            readableBuffer = ArrayPool<byte>.Shared.Rent(Math.Max(_count, InitialCapacity));
            _readablePooled = true;
        }
        buffer.AsSpan(0, _count).CopyTo(readableBuffer);
        _readableCount = _count;
    }

    /// <summary>The packet's bytes without a copy, valid until the packet next changes. What a sender
    /// that reuses one packet hands to the socket.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> AsSpan()
    {
        ThrowIfDisposed();
        return buffer.AsSpan(0, _count);
    }

    /// <summary>Puts the current length of the packet in front of it.</summary>
    public void WriteLength()
    {
        ThrowIfDisposed();
        InsertInt(_count);
    }

    /// <summary>Puts an int in front of the packet.</summary>
    public void InsertInt(int _value)
    {
        ThrowIfDisposed();
        if (readableBuffer == buffer) DetachSnapshot();
        EnsureCapacity(_count + 4);
        Buffer.BlockCopy(buffer, 0, buffer, 4, _count);
        BinaryPrimitives.WriteInt32LittleEndian(buffer, _value);
        _count += 4;
    }

    /// <summary>Takes a fresh snapshot and returns it: the bytes to send. The array is the caller's to keep.</summary>
    public byte[] ToArray()
    {
        ThrowIfDisposed();
        DropSnapshot();
        var bytes = buffer.AsSpan(0, _count).ToArray();
        readableBuffer = bytes;
        _readableCount = bytes.Length;
        _readablePooled = false;
        return bytes;
    }

    /// <summary>Number of bytes in the packet.</summary>
    public int Length()
    {
        ThrowIfDisposed();
        return _count;
    }

    /// <summary>Bytes left to read.</summary>
    public int UnreadLength() => Length() - readPos;

    /// <summary>With true, empties the packet; with false, steps the read position back over the int just read.</summary>
    public void Reset(bool _shouldReset = true)
    {
        ThrowIfDisposed();
        if (_shouldReset)
        {
            // The storage stays with the packet, so a packet reused for every message allocates nothing.
            if (readableBuffer == buffer) readableBuffer = null;
            _count = 0;
            _readableCount = 0;
            readPos = 0;
        }
        else
        {
            readPos = Math.Max(0, readPos - 4);
        }
    }

    #endregion

    #region Write

    public void Write(byte _value)
    {
        Grow(1)[0] = _value;
    }

    /// <summary>The bytes as they are; no length is written.</summary>
    public void Write(byte[] _value)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(_value);
        Append(_value);
    }

    public void Write(short _value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Grow(2), _value);
    }

    public void Write(int _value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Grow(4), _value);
    }

    public void Write(long _value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Grow(8), _value);
    }

    public void Write(float _value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Grow(4), _value);
    }

    public void Write(bool _value)
    {
        Write(_value ? (byte)1 : (byte)0);
    }

    /// <summary>Character count, then one byte per character: its 7-bit code, or '?' for anything else.</summary>
    public void Write(string _value)
    {
        ArgumentNullException.ThrowIfNull(_value);
        Write(_value.Length);
        var span = Grow(_value.Length);
        for (var i = 0; i < _value.Length; i++)
        {
            var c = _value[i];
            span[i] = c < 0x80 ? (byte)c : (byte)'?';
        }
    }

    public void Write(Vector3 _value)
    {
        var span = Grow(12);
        BinaryPrimitives.WriteSingleLittleEndian(span, _value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], _value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], _value.Z);
    }

    public void Write(Quaternion _value)
    {
        var span = Grow(16);
        BinaryPrimitives.WriteSingleLittleEndian(span, _value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], _value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], _value.Z);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], _value.W);
    }

    #endregion

    #region Read

    public byte ReadByte(bool _moveReadPos = true)
    {
        var span = Take(1, "byte", _moveReadPos);
        return span[0];
    }

    /// <summary>A copy of the next <paramref name="_length"/> bytes.</summary>
    public byte[] ReadBytes(int _length, bool _moveReadPos = true)
    {
        ThrowIfDisposed();
        if (readPos >= _count) throw new PacketReadException("byte[]");
        ArgumentOutOfRangeException.ThrowIfNegative(_length);
        if (_length > _count - readPos)
            throw new ArgumentOutOfRangeException(nameof(_length), "Not enough bytes left in the packet.");
        var value = buffer.AsSpan(readPos, _length).ToArray();
        if (_moveReadPos) readPos += _length;
        return value;
    }

    public short ReadShort(bool _moveReadPos = true) =>
        BinaryPrimitives.ReadInt16LittleEndian(Take(2, "short", _moveReadPos));

    public int ReadInt(bool _moveReadPos = true) =>
        BinaryPrimitives.ReadInt32LittleEndian(Take(4, "int", _moveReadPos));

    public long ReadLong(bool _moveReadPos = true) =>
        BinaryPrimitives.ReadInt64LittleEndian(Take(8, "long", _moveReadPos));

    public float ReadFloat(bool _moveReadPos = true) =>
        BinaryPrimitives.ReadSingleLittleEndian(Take(4, "float", _moveReadPos));

    /// <summary>Any non-zero byte is true.</summary>
    public bool ReadBool(bool _moveReadPos = true) => Take(1, "bool", _moveReadPos)[0] != 0;

    /// <summary>
    /// Count, then that many ASCII bytes (above 0x7F read as '?'). Every failure is the string failure;
    /// a negative count or one larger than the bytes left is flagged as corrupt. A failed read leaves
    /// the read position where it was; with <paramref name="_moveReadPos"/> false a good read does too.
    /// </summary>
    public string ReadString(bool _moveReadPos = true)
    {
        ThrowIfDisposed();
        var start = readPos;
        int n;
        try
        {
            n = ReadInt();
        }
        catch (Exception)
        {
            readPos = start;
            throw new PacketReadException("string");
        }
        if (n < 0 || n > _readableCount - readPos || n > _count - readPos)
        {
            readPos = start;
            throw new PacketReadException("string", corruptCount: true);
        }
        var value = string.Create(n, (readableBuffer!, readPos), static (chars, state) =>
        {
            var bytes = state.Item1.AsSpan(state.Item2, chars.Length);
            for (var i = 0; i < chars.Length; i++)
            {
                var b = bytes[i];
                chars[i] = b > 0x7F ? '?' : (char)b;
            }
        });
        readPos = _moveReadPos ? readPos + n : start;
        return value;
    }

    /// <summary>Three floats x, y, z.</summary>
    public Vector3 ReadVector3(bool _moveReadPos = true)
    {
        if (_moveReadPos && TryTake(12, out var bytes))
            return new Vector3(BinaryPrimitives.ReadSingleLittleEndian(bytes), BinaryPrimitives.ReadSingleLittleEndian(bytes[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[8..]));
        ThrowIfDisposed();
        var start = readPos;
        try
        {
            var value = new Vector3(ReadFloat(), ReadFloat(), ReadFloat());
            if (!_moveReadPos) readPos = start;
            return value;
        }
        catch
        {
            readPos = start;
            throw;
        }
    }

    /// <summary>Four floats x, y, z, w.</summary>
    public Quaternion ReadQuaternion(bool _moveReadPos = true)
    {
        if (_moveReadPos && TryTake(16, out var bytes))
            return new Quaternion(BinaryPrimitives.ReadSingleLittleEndian(bytes), BinaryPrimitives.ReadSingleLittleEndian(bytes[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[8..]), BinaryPrimitives.ReadSingleLittleEndian(bytes[12..]));
        ThrowIfDisposed();
        var start = readPos;
        try
        {
            var value = new Quaternion(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
            if (!_moveReadPos) readPos = start;
            return value;
        }
        catch
        {
            readPos = start;
            throw;
        }
    }

    #endregion

    /// <summary>Releases the packet's bytes. A second call does nothing.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool _disposing)
    {
        if (disposed) return;
        if (_disposing)
        {
            DropSnapshot();
            ArrayPool<byte>.Shared.Return(buffer);
        }
        buffer = [];
        readableBuffer = null;
        _readableCount = 0;
        _count = 0;
        readPos = 0;
        disposed = true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Take(int size, string typeName, bool move)
    {
        // The snapshot never holds more than the buffer, and a released packet has neither.
        var at = readPos;
        var snapshot = readableBuffer;
        if (snapshot is null || (uint)(at + size) > (uint)_readableCount) ThrowRead(size, typeName);
        var span = new ReadOnlySpan<byte>(snapshot, at, size);
        if (move) readPos = at + size;
        return span;
    }

    /// <summary>The next <paramref name="size"/> bytes of the snapshot, moving past them, when that many are
    /// left; otherwise false and nothing moves (the caller then reads field by field for the exact error).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool TryTake(int size, out ReadOnlySpan<byte> span)
    {
        var at = readPos;
        var snapshot = readableBuffer;
        if (snapshot is null || (uint)(at + size) > (uint)_readableCount)
        {
            span = default;
            return false;
        }
        span = new ReadOnlySpan<byte>(snapshot, at, size);
        readPos = at + size;
        return true;
    }

    /// <summary>Empties the packet and leaves room for a length prefix, which <see cref="EndFrame"/> fills in:
    /// the same bytes as writing the body and then <see cref="WriteLength"/>, without moving the body.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void BeginFrame(int id)
    {
        ThrowIfDisposed();
        if (readableBuffer == buffer) readableBuffer = null;
        _count = 0;
        _readableCount = 0;
        readPos = 0;
        BinaryPrimitives.WriteInt32LittleEndian(Grow(8)[4..], id);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void EndFrame() => BinaryPrimitives.WriteInt32LittleEndian(buffer, _count - 4);

    /// <summary>Replaces the packet's bytes with <paramref name="data"/>, ready to be read from the start.
    /// The buffer itself serves as the snapshot until something would change bytes already read from it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Load(ReadOnlySpan<byte> data)
    {
        ThrowIfDisposed();
        if (readableBuffer != buffer) DropSnapshot();
        _count = 0;
        readPos = 0;
        if (data.Length > buffer.Length) EnsureCapacity(data.Length);
        data.CopyTo(buffer);
        _count = data.Length;
        readableBuffer = buffer;
        _readableCount = _count;
        _readablePooled = false;
    }

    /// <summary>Empties the packet and makes it one whole frame of <paramref name="fieldBytes"/> bytes of fields:
    /// the length prefix and the id are written, and the returned span is the frame, the fields still to write.
    /// The same bytes as <see cref="BeginFrame"/>, the fields and <see cref="EndFrame"/>, with one size check.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Span<byte> FixedFrame(int id, int fieldBytes)
    {
        var size = 8 + fieldBytes;
        var storage = buffer;
        // A released packet has no storage, so it always takes the slow path, which throws.
        if (storage.Length < size || readableBuffer == storage) storage = PrepareFixedFrame(size);
        _count = size;
        _readableCount = 0;
        readPos = 0;
        var frame = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(storage), size);
        BinaryPrimitives.WriteInt32LittleEndian(frame, size - 4);
        BinaryPrimitives.WriteInt32LittleEndian(frame[4..], id);
        return frame;
    }

    private byte[] PrepareFixedFrame(int size)
    {
        ThrowIfDisposed();
        if (readableBuffer == buffer) readableBuffer = null;
        _count = 0;
        _readableCount = 0;
        EnsureCapacity(size);
        return buffer;
    }

    /// <summary>Replaces the packet's bytes with a whole frame of <paramref name="fieldBytes"/> bytes of fields, read
    /// to its end, as <see cref="Load"/> and reading every field would leave it: the length prefix and the id are
    /// written, and the returned span is the frame, the fields still to write. The buffer serves as the snapshot.
    /// A reader that has just read the fields writes them back here rather than copying the frame: the same
    /// bytes, without loading bytes that may have been stored a moment ago, which stalls longer than the copy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Span<byte> LoadFixedFrame(int id, int fieldBytes)
    {
        var size = 8 + fieldBytes;
        var storage = buffer;
        if (storage.Length < size || readableBuffer != storage) storage = PrepareLoad(size);
        _count = size;
        _readableCount = size;
        readPos = size;
        var frame = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(storage), size);
        BinaryPrimitives.WriteInt32LittleEndian(frame, size - 4);
        BinaryPrimitives.WriteInt32LittleEndian(frame[4..], id);
        return frame;
    }

    private byte[] PrepareLoad(int size)
    {
        ThrowIfDisposed();
        if (readableBuffer == buffer) readableBuffer = null;
        else DropSnapshot();
        _count = 0;
        readPos = 0;
        EnsureCapacity(size);
        readableBuffer = buffer;
        _readablePooled = false;
        return buffer;
    }

    // Gives the snapshot storage of its own before the buffer's front bytes change.
    private void DetachSnapshot()
    {
        var own = ArrayPool<byte>.Shared.Rent(Math.Max(_readableCount, InitialCapacity));
        buffer.AsSpan(0, _readableCount).CopyTo(own);
        readableBuffer = own;
        _readablePooled = true;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void ThrowRead(int size, string typeName)
    {
        ThrowIfDisposed();
        if (readPos >= _count) throw new PacketReadException(typeName);
        throw new ArgumentOutOfRangeException(typeName, $"Not enough bytes left in the packet for a {typeName} ({size} bytes).");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal Span<byte> Grow(int size)
    {
        var at = _count;
        // A released packet has no storage, so it always takes the slow path, which throws.
        if ((uint)(at + size) > (uint)buffer.Length) GrowSlow(at + size);
        _count = at + size;
        return new Span<byte>(buffer, at, size);
    }

    private void GrowSlow(int needed)
    {
        ThrowIfDisposed();
        EnsureCapacity(needed);
    }

    private void Append(ReadOnlySpan<byte> data)
    {
        data.CopyTo(Grow(data.Length));
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= buffer.Length) return;
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, buffer.Length * 2));
        buffer.AsSpan(0, _count).CopyTo(bigger);
        // A buffer that is also the snapshot stays on as the snapshot alone.
        if (readableBuffer == buffer) _readablePooled = true;
        else ArrayPool<byte>.Shared.Return(buffer);
        buffer = bigger;
    }

    private void DropSnapshot()
    {
        if (readableBuffer is not null && _readablePooled && readableBuffer != buffer)
            ArrayPool<byte>.Shared.Return(readableBuffer);
        readableBuffer = null;
        _readableCount = 0;
        _readablePooled = false;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
