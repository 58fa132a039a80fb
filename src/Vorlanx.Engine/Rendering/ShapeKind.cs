/*
 * Lists the outlines ShapeRenderer offers; only Polygon uses its Points.
 */
namespace Vorlanx.Engine.Rendering;

public enum ShapeKind { Rect, RoundedRect, Circle, Triangle, Polygon, Ring, Star }
