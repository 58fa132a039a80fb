/*
 * Sets how a 2D body is classed, with Dynamic as the zero default.
 */
namespace Vorlanx.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }
