namespace Vorlanx.Battle;

/// <summary>Sets a tank's five buttons at the start of each of its physics steps, before it fires and drives: a
/// person's commands on a game server, or the player's recorded presses in an online battle.</summary>
public interface ITankButtons
{
    void Press(TankControls tank);
}
