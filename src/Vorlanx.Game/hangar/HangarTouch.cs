using System.Numerics;

namespace Vorlanx.Hangar;

/// <summary>One touch of a pinch: where it is now and how far it moved this frame, in pixels.</summary>
internal readonly record struct HangarTouch(Vector2 position, Vector2 deltaPosition);
