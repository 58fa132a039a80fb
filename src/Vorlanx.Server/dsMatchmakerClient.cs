namespace Vorlanx.Server;

/// <summary>One connection slot of the matchmaker. TCP only.</summary>
public sealed class dsMatchmakerClient
{
    public static int DataBufferSize = TcpSlot.DataBufferSize;

    public int room = -1;
    public readonly int Id;
    /// <summary>Never set for a matchmaker slot.</summary>
    public dsPlayer? PlayerRef;
    public readonly TCP tcp;

    public dsMatchmakerClient(int _clientId)
    {
        Id = _clientId;
        tcp = new TCP(this, _clientId);
    }

    /// <summary>Frees the slot.</summary>
    public void Disconnect() => DisconnectIf(null);

    internal void DisconnectIf(int? generation)
    {
        var remote = tcp.RemoteAddress;
        var connection = tcp.Detach(generation);
        if (connection is null) return;
        ServerLog.Log($"{remote} has disconnected");
        connection.Close();
    }

    internal void CloseQuietly() => tcp.Detach(null)?.Close();

    public sealed class TCP : TcpSlot
    {
        private readonly dsMatchmakerClient _owner;

        internal TCP(dsMatchmakerClient owner, int _id) : base(_id) => _owner = owner;

        protected override void OnConnected() => dsMatchmakerSend.WelcomeMatchmaker(id, "Matchmaker connection");

        protected override void OnPacket(int generation, byte[] body)
        {
            var slot = id;
            ThreadManager.ExecuteOnMainThread(() => dsMatchmaker.Dispatch(slot, generation, body));
        }

        protected override void OnConnectionLost(int generation) => _owner.DisconnectIf(generation);
    }
}
