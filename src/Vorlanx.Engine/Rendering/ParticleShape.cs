/*
 * Lists particle looks; Circle is zero and the emitter's default.
 */
namespace Vorlanx.Engine.Rendering;

public enum ParticleShape { Circle, Square, Spark, Star }
