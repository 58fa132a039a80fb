using System.Numerics;
using Vorlanx.Engine;

namespace Vorlanx.Multiplayer;

/// <summary>
/// Puts the own tank's prediction right from the server's state: the difference between the server's tank at the
/// last applied step and the prediction of that step is carried to the present. A small one is blended in over a
/// few frames (<see cref="Pending"/>), one over <see cref="SnapDistance"/> is taken at once; the velocity becomes
/// the server's plus what the prediction has added since. The later steps' records move with it, so the same
/// difference is never applied twice.
/// </summary>
public sealed class Reconciler
{
    /// <summary>A correction longer than this (world units) is snapped, not blended.</summary>
    public const float SnapDistance = 2f;

    /// <summary>The share of what is left to blend that each frame takes.</summary>
    public const float BlendShare = 0.3f;

    private int _lastReconciled;

    /// <summary>What is left to blend into the shown tank: position and angle.</summary>
    public Vector2 PendingPosition { get; private set; }

    public float PendingAngle { get; private set; }

    public bool Pending => PendingPosition != Vector2.Zero || PendingAngle != 0;

    /// <summary>Forgets what was blending and the last step compared (a new tank).</summary>
    public void Reset()
    {
        PendingPosition = Vector2.Zero;
        PendingAngle = 0;
    }

    /// <summary>The tank as the prediction means it: the body where it stands plus what is still to be blended in.</summary>
    public TankState Target(TankState body) => body with { Position = body.Position + PendingPosition, Angle = body.Angle + PendingAngle };

    /// <summary>
    /// Compares the server's tank after step <paramref name="lastApplied"/> with the record of that step and returns
    /// the body's new state (null: nothing to compare), and the correction's length in world units.
    /// </summary>
    public (TankState Body, float Size)? Reconcile(InputHistory history, int lastApplied, TankState server, TankState body)
    {
        if (lastApplied <= _lastReconciled) return null;
        var record = history.Find(lastApplied);
        _lastReconciled = lastApplied;
        if (record?.State is not { } predicted)
        {
            history.DropThrough(lastApplied);
            return null;
        }
        var offset = server.Position - predicted.Position;
        var turn = Mathx.DeltaAngle(predicted.Angle, server.Angle);
        var velocity = server.Velocity - predicted.Velocity;
        var spin = server.AngularVelocity - predicted.AngularVelocity;
        foreach (var later in history.Records)
            if (later.Step > lastApplied && later.State is { } s)
                later.State = new TankState(s.Position + offset, s.Angle + turn, s.Velocity + velocity, s.AngularVelocity + spin);
        history.DropThrough(lastApplied);

        var next = body with { Velocity = body.Velocity + velocity, AngularVelocity = body.AngularVelocity + spin };
        var size = offset.Length();
        if (size > SnapDistance)
        {
            // Far off: the tank jumps to where it should be, what was blending included.
            next = next with { Position = body.Position + PendingPosition + offset, Angle = body.Angle + PendingAngle + turn };
            Reset();
        }
        else
        {
            PendingPosition += offset;
            PendingAngle += turn;
        }
        return (next, size);
    }

    /// <summary>This frame's share of the blend, taken off what is pending; the rest comes in later frames.</summary>
    public (Vector2 Position, float Angle) TakeBlend()
    {
        var position = PendingPosition.LengthSquared() < 1e-6f ? PendingPosition : PendingPosition * BlendShare;
        var angle = MathF.Abs(PendingAngle) < 1e-3f ? PendingAngle : PendingAngle * BlendShare;
        PendingPosition -= position;
        PendingAngle -= angle;
        return (position, angle);
    }
}
