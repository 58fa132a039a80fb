/*
 * Selects the branch of MaterialSampler.Sample; Solid, the zero value, reaches its default.
 */
namespace Vorlanx.Engine.Rendering;

public enum MaterialPattern { Solid, Stripes, Camo, Checker, Dots, Hex, Carbon, Gradient, Lightning, Flames, Waves }
