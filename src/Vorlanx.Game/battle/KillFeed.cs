/*
 * Adds the battle's notices to the chat panel by instantiating a template under it and handing the
 * names to the component found there. The three senders work independently and skip the notice
 * when their template or the panel is unset. Kills alone pass a filter, lastDeadNick, which holds
 * back repeats about the same victim.
 */
using Vorlanx.Engine;

namespace Vorlanx.Battle;

/// <summary>Creates the join, leave and kill notices of the battle.</summary>
public sealed class KillFeed : Behaviour
{
    public GameObject? chatPanel { get; set; }
    public Template? killPanel { get; set; }
    public Template? connectPanel { get; set; }
    public Template? disconnectPanel { get; set; }
    public string lastDeadNick { get; set; } = "";
    private Action? _forgetLastDead;

    public void SendKillToChat(string killerNickname, bool isRicochetKill, string deadNickname, bool killByMate, bool killByPlayer)
    {
        // A second report of the same victim is dropped until the action scheduled below clears
        // the name a second later; another victim's death in between replaces the remembered name.
        if (deadNickname == lastDeadNick) return;
        lastDeadNick = deadNickname;
        if (killPanel is not null && chatPanel is not null)
            World.Instantiate(killPanel, parent: chatPanel).GetComponent<KillPart>()?.Initialize(killerNickname, deadNickname, isRicochetKill, killByMate, killByPlayer);
        // The delegate is created once and reused for later kills.
        World.Schedule(1f, _forgetLastDead ??= () => lastDeadNick = "", this);
    }

    public void SendConnectionToChat(string nickname, bool teammate, bool playerItSelf)
    {
        if (connectPanel is null || chatPanel is null) return;
        World.Instantiate(connectPanel, parent: chatPanel).GetComponent<ConnectDisconnect>()?.InitializeConnect(nickname, teammate, playerItSelf);
    }

    public void SendDisconnectionToChat(string nickname, bool teammate)
    {
        if (disconnectPanel is null || chatPanel is null) return;
        World.Instantiate(disconnectPanel, parent: chatPanel).GetComponent<ConnectDisconnect>()?.InitializeDisonnect(nickname, teammate);
    }
}
