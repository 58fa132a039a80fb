using Vorlanx.Battle;
using Vorlanx.Engine;

namespace Vorlanx.Multiplayer;

/// <summary>
/// The player's buttons in an online battle, taken at the start of each of the own tank's steps: the keys
/// (W, S, A, D; Space reaches the fire button through the tank), the on-screen buttons and the autopilot's presses,
/// which already stand in the tank's flags. What the keys add is let go of again at the next step, so a released key
/// does not stay pressed; the tank then drives on what was taken, and <see cref="Pressed"/> hears it.
/// </summary>
internal sealed class OwnTankButtons : ITankButtons
{
    public const byte Forward = 1, Backward = 2, Right = 4, Left = 8, Fire = 16;

    private byte _fromKeys;

    /// <summary>Called with the step's buttons (bit 0 forward, 1 backward, 2 turn right, 3 turn left, 4 fire).</summary>
    public Action<byte>? Pressed { get; set; }

    public void Press(TankControls tank)
    {
        tank.Release(_fromKeys & (Forward | Backward | Right | Left));
        var flags = Of(tank);
        byte keys = 0;
        if (tank.isLocalPlayer)
        {
            var input = tank.World.Input;
            if (input.GetKey(Key.W)) keys |= Forward;
            if (input.GetKey(Key.S)) keys |= Backward;
            if (input.GetKey(Key.D)) keys |= Right;
            if (input.GetKey(Key.A)) keys |= Left;
        }
        _fromKeys = (byte)(keys & ~flags);
        var buttons = (byte)(flags | keys);
        // Fire stands in the flags already; keys never add it.
        tank.Hold(buttons);
        Pressed?.Invoke(buttons);
    }

    /// <summary>The five flags of a tank as the wire's bits.</summary>
    public static byte Of(TankControls tank) => (byte)(
        (tank.btUp ? Forward : 0) | (tank.btDown ? Backward : 0) | (tank.btRight ? Right : 0) | (tank.btLeft ? Left : 0) | (tank.btShoot ? Fire : 0));
}
