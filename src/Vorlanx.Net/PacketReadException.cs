namespace Vorlanx.Net;

/// <summary>A read ran out of bytes, or met a count that the packet cannot hold.</summary>
public sealed class PacketReadException : Exception
{
    public PacketReadException(string typeName, bool corruptCount = false)
        : base($"Could not read value of type '{typeName}'!")
    {
        TypeName = typeName;
        CorruptCount = corruptCount;
    }

    /// <summary>The type being read: "byte", "int", "string", ...</summary>
    public string TypeName { get; }

    /// <summary>True when a length or count field is negative or larger than the bytes left:
    /// the sender is broken or hostile, not merely short.</summary>
    public bool CorruptCount { get; }
}
