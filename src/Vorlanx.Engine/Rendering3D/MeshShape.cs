namespace Vorlanx.Engine.Rendering3D;

/// <summary>
/// The primitive a mesh part is made of, centred on its local origin. Sizes are full extents:
/// Box and ChamferedBox x by y by z; Cylinder a diameter x by z, its axis along y; Prism a wedge x wide whose
/// side is a right triangle, bottom from back to front and upright edge at the back, so its slope faces
/// forward (+z) and up; Plane x by z, facing up.
/// </summary>
public enum MeshShape { Box, ChamferedBox, Cylinder, Prism, Plane }
