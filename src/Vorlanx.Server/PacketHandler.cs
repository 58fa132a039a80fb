using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>Handles one received message body; the id has already been read.</summary>
public delegate void PacketHandler(dsPacket _packet, int _fromClient);
