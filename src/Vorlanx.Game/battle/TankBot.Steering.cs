using System.Collections;
using System.Numerics;

namespace Vorlanx.Battle;

// Steering: driving around walls with the probes ahead, and the turns.
public sealed partial class TankBot
{
    /// <summary>Steers around walls with five short probes ahead.</summary>
    public void MoveTo()
    {
        var t = Tank;
        t.Release(TankControls.UpBit | TankControls.DownBit);
        layer_mask = MoveMask;
        var origin = Flat(Transform);
        var forward = Transform.Up;
        var near = eyeRange * 0.5f;
        var far = eyeRange / 3f;
        BotProbes.GatherWalls(World.Physics.Area, origin, forward, near, far);
        var rightFront = Probe(origin, forward, -10, near);
        var leftFront = Probe(origin, forward, 10, near);

        whereRot = 0;
        okMove = true;
        if (rightFront) { okMove = false; whereRot -= 1; }
        if (leftFront) { okMove = false; whereRot += 1; }

        if (whereRot != 0)
        {
            notOk = false;
            okMove = true;
            t.Hold(TankControls.UpBit);
            Turn(whereRot == -1, outputDelay, true);
        }
        else if (okMove)
        {
            notOk = false;
            t.Hold(TankControls.UpBit);
            if (Probe(origin, forward, -25, far)) Turn(true, outputDelay * 0.5f, false);
            else if (Probe(origin, forward, 25, far)) Turn(false, outputDelay * 0.5f, false);
        }
        else if (!Probe(origin, forward, 0, far)) t.Hold(TankControls.UpBit);
        else
        {
            if (!notOk)
            {
                notOk = true;
                leftRotNotOk = World.Rng.Chance(0.5);
            }
            Turn(leftRotNotOk, outputDelay, true);
        }
    }

    private bool Probe(Vector2 origin, Vector2 forward, float degrees, float length) =>
        BotProbes.Probe(World.Physics.Area, origin, forward, degrees, length, layer_mask);

    /// <summary>Starts a turn unless one is under way (a turn asked for then would end at once anyway).</summary>
    private void Turn(bool isLeft, float time, bool solidRotation)
    {
        if (!isRotating) _routines.Run(RotateTank(isLeft, time, solidRotation), World.Clock);
    }

    /// <summary>Holds one turn button for twice the given time, in 0.1 s ticks of game time; one turn at a time.</summary>
    public IEnumerator RotateTank(bool isLeft, float time, bool solidRotation)
    {
        var turning = _turnings.Count > 0 ? _turnings.Pop() : new Turning(this);
        turning.Begin(isLeft, time, solidRotation);
        return turning;
    }
}
