using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Battle;

/// <summary>The marks the tanks' tracks leave on the ground: still particles of one emitter per battle that fade
/// over their life, so driving allocates nothing.</summary>
internal static class TreadMarks
{
    public static readonly Color MarkColor = new(22, 20, 18, 70);
    public const float Life = 3f;
    public const float TrackOffset = 1.02f;

    /// <summary>Room for the marks of four tanks at full speed over a mark's life.</summary>
    public const int Room = 512;

    /// <summary>The battle's mark emitter, made when first asked for (the battle asks as it is built).</summary>
    public static ParticleEmitter For(World world)
    {
        if (world.Find("TreadMarks")?.GetComponent<ParticleEmitter>() is { } found) return found;
        var emitter = world.CreateObject("TreadMarks").AddComponent<ParticleEmitter>();
        emitter.Reserve(Room);
        emitter.Burst = 0;
        emitter.Rate = 0;
        emitter.DestroyWhenDone = false;
        emitter.Shape = ParticleShape.Square;
        emitter.ShrinkTo = 1;
        emitter.Drag = 0;
        // Under the tanks' team rings and everything on them, over the pads.
        emitter.SortingOrder = -3;
        return emitter;
    }

    /// <summary>Lays the two tracks' marks under a tank at the point and angle.</summary>
    public static void Lay(ParticleEmitter marks, Vector3 position, float angle)
    {
        var side = Mathx.Rotate(new Vector2(TrackOffset, 0), angle);
        var centre = new Vector2(position.X, position.Y);
        var fade = MarkColor.WithAlpha((byte)0);
        marks.Place(centre + side, angle, 0.5f, Life, MarkColor, fade);
        marks.Place(centre - side, angle, 0.5f, Life, MarkColor, fade);
    }
}
