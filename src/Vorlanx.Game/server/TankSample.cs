using System.Numerics;

namespace Vorlanx.Multiplayer;

/// <summary>A remote tank where the server had it at a time (seconds of server time); angle in degrees.</summary>
internal readonly record struct TankSample(double Time, Vector2 Position, float Angle);
