/*
 * Ties one matchmaker slot to its TCP connection: connecting sends the welcome, each packet body
 * is posted to the matchmaker with its connection's generation, and a lost connection goes through
 * DisconnectIf, which queues the lobby and search cleanup.
 */
namespace Vorlanx.Server;

/// <summary>One connection slot of the matchmaker. TCP only.</summary>
public sealed class dsMatchmakerClient
{
    public const int DataBufferSize = TcpSlot.DataBufferSize;

    public int room { get; set; } = -1;
    public int Id { get; }
    /// <summary>Never set for a matchmaker slot.</summary>
    public dsPlayer? PlayerRef { get; set; }
    public TCP tcp { get; }

    private readonly dsMatchmaker _matchmaker;

    public dsMatchmakerClient(dsMatchmaker _matchmaker, int _clientId)
    {
        this._matchmaker = _matchmaker;
        Id = _clientId;
        tcp = new TCP(this, _clientId);
    }

    /// <summary>Frees the slot.</summary>
    public void Disconnect() => DisconnectIf(null);

    internal void DisconnectIf(int? generation)
    {
        var remote = tcp.RemoteAddress;
        var connection = tcp.Detach(generation);
        // Nothing was detached, so this call logs nothing and queues no cleanup.
        if (connection is null) return;
        _matchmaker.Log.Log($"{remote} has disconnected");
        var gone = connection.Generation;
        // Lobby places are main-thread state, so the cleanup is queued. The captured generation
        // protects a newer connection on the slot: if generation 3 left and 4 is already seated,
        // LeaveLobby with 3 frees nothing.
        _matchmaker.Queue.ExecuteOnMainThread(() =>
        {
            _matchmaker.LeaveLobby(Id, gone);
            _matchmaker.Online.Left(Id, gone);
        });
        connection.Close();
    }

    /// <summary>
    /// Unlike DisconnectIf, this logs nothing and leaves lobby places and searches untouched.
    /// </summary>
    internal void CloseQuietly() => tcp.Detach(null)?.Close();

    public sealed class TCP : TcpSlot
    {
        private readonly dsMatchmakerClient _owner;

        internal TCP(dsMatchmakerClient owner, int _id) : base(_id, owner._matchmaker.Log) => _owner = owner;

        protected override void OnConnected() => _owner._matchmaker.Send.WelcomeMatchmaker(id, "Matchmaker connection");

        protected override void OnPacket(int generation, byte[] body) => _owner._matchmaker.Post(id, generation, body, viaTcp: true);

        protected override void OnConnectionLost(int generation) => _owner.DisconnectIf(generation);

        protected override DateTimeOffset Now() => _owner._matchmaker.Clock.GetUtcNow();
    }
}
