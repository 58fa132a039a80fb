using System.Numerics;

namespace Vorlanx.Multiplayer;

/// <summary>The own tank's body after a physics step: position, angle (degrees), velocity and angular velocity.</summary>
public readonly record struct TankState(Vector2 Position, float Angle, Vector2 Velocity, float AngularVelocity);
