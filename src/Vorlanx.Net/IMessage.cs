namespace Vorlanx.Net;

/// <summary>One protocol message: its id and how its body (the fields after the id) is written and read.</summary>
public interface IMessage<TSelf> where TSelf : IMessage<TSelf>
{
    /// <summary>The id written as the first int of the body.</summary>
    static abstract int PacketId { get; }

    /// <summary>Appends the fields after the id, in wire order.</summary>
    void WriteFields(dsPacket packet);

    /// <summary>Reads the fields after the id, in wire order; a short body raises <see cref="PacketReadException"/>.</summary>
    static abstract TSelf ReadFields(dsPacket packet);

    /// <summary>The size of the fields when every message of the type has the same size, else 0. Such a
    /// message also writes and reads its fields straight from a span of exactly that size, which is how
    /// <see cref="Message.WriteFrame{T}(T, dsPacket)"/> and <see cref="Message.ReadFrame{T}"/> frame it.</summary>
    static virtual int FixedFieldBytes => 0;

    /// <summary>Writes the fields into <paramref name="fields"/>, which is <see cref="FixedFieldBytes"/> long.</summary>
    static virtual void WriteFixedFields(in TSelf message, Span<byte> fields) =>
        throw new NotSupportedException($"{typeof(TSelf).Name} has no fixed size.");

    /// <summary>Reads the fields from <paramref name="fields"/>, which is <see cref="FixedFieldBytes"/> long.</summary>
    static virtual TSelf ReadFixedFields(ReadOnlySpan<byte> fields) =>
        throw new NotSupportedException($"{typeof(TSelf).Name} has no fixed size.");
}
