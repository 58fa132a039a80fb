/*
 * Checks the 3D meshes, the posing of model parts and the camera by their numbers alone, without
 * drawing. The mesh tests inspect what MeshBuilder returns. The others put a Model3D or Camera3D
 * on an object of a fresh World and read results straight after setting values; no frame is run,
 * so poses and projections must be current without one.
 */
using System.Numerics;
using Vorlanx.Engine.Rendering3D;
using Xunit;

namespace Vorlanx.Engine.Tests;

public class Models3DTests
{
    /// <summary>
    /// The numbers are full extents along x, y and z; the plane has no height.
    /// </summary>
    public static TheoryData<MeshShape, float, float, float> Shapes => new()
    {
        { MeshShape.Box, 2, 1, 4 },
        { MeshShape.ChamferedBox, 2.5f, 0.42f, 4.3f },
        { MeshShape.Cylinder, 0.6f, 0.14f, 0.6f },
        { MeshShape.Prism, 2.5f, 0.42f, 0.6f },
        { MeshShape.Plane, 3, 0, 5 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_fills_its_size_around_the_origin_with_outward_faces(MeshShape shape, float x, float y, float z)
    {
        var mesh = MeshBuilder.Build(shape, new Vector3(x, y, z), chamfer: 0.08f);
        var (min, max) = mesh.Bounds;
        // Sizes are halved about the origin: the 2 by 1 by 4 box runs from (-1, -0.5, -2) to (1,
        // 0.5, 2). The comparison is exact, so even the cylinder needs vertices right at its
        // extremes.
        Assert.Equal(new Vector3(-x, -y, -z) / 2, min);
        Assert.Equal(new Vector3(x, y, z) / 2, max);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Count);
        Assert.All(mesh.Normals, n => Assert.Equal(1, n.Length(), 3));
        Assert.All(mesh.Uvs, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1, $"uv {uv}"));
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[mesh.Indices[t * 3]];
            var b = mesh.Positions[mesh.Indices[t * 3 + 1]];
            var c = mesh.Positions[mesh.Indices[t * 3 + 2]];
            var facing = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no direction to test.
            if (facing.LengthSquared() < 1e-12f) continue;
            // Counter-clockwise from outside: the face turns away from the middle (a plane faces up).
            var outward = shape == MeshShape.Plane ? Vector3.UnitY : (a + b + c) / 3 - (shape == MeshShape.Prism ? new Vector3(0, -y / 6, -z / 6) : Vector3.Zero);
            // For the prism the direction is taken from (0, -y/6, -z/6), which is (0, -0.07, -0.1)
            // for the size used here. That is the centroid of a right-triangular section whose
            // slope passes through the origin; measured from the origin itself, the slope's dot
            // product would be about zero and the check would fail.
            Assert.True(Vector3.Dot(facing, outward) > 0, $"triangle {t} of {shape} faces inwards");
        }
    }

    [Fact]
    public void A_chamfer_bevels_the_box_edges_and_an_open_cylinder_has_no_caps()
    {
        var sharp = MeshBuilder.Build(MeshShape.Box, Vector3.One);
        var bevelled = MeshBuilder.Build(MeshShape.ChamferedBox, Vector3.One, chamfer: 0.1f);
        Assert.Equal(12, sharp.TriangleCount);
        // Two triangles for each of 6 faces, two for each of 12 bevelled edges and one for each of
        // 8 corners make 44.
        Assert.Equal(12 + 12 * 2 + 8, bevelled.TriangleCount);
        Assert.Contains(bevelled.Normals, n => MathF.Abs(n.X) > 0.1f && MathF.Abs(n.Y) > 0.1f);
        // The unit box reaches 0.5, so no vertex may still be near 0.5 in both x and y, where the
        // sharp edge was.
        Assert.DoesNotContain(bevelled.Positions, p => MathF.Abs(p.X) > 0.49f && MathF.Abs(p.Y) > 0.49f);
        var band = MeshBuilder.Build(MeshShape.Cylinder, new Vector3(2, 1, 2), segments: 16, open: true);
        // 16 segments of two triangles each make 32, which leaves none for caps.
        Assert.Equal(32, band.TriangleCount);
        Assert.All(band.Normals, n => Assert.Equal(0, n.Y, 5));
    }

    [Fact]
    public void Parts_move_with_the_parts_they_are_posed_on_and_with_the_model()
    {
        var w = new World();
        var model = w.CreateObject("Tank").AddComponent<Model3D>();
        model.Pose = Pose.At(new Vector3(10, 0, 0), new Vector3(0, 90, 0));
        var turret = model.Add(new MeshPart("Turret", MeshShape.Box, Vector3.One) { Pose = Pose.At(new Vector3(0, 1, 0)) });
        var barrel = model.Add(new MeshPart("Barrel", MeshShape.Cylinder, new Vector3(0.2f, 2, 0.2f)) { Pose = Pose.At(new Vector3(0, 0, 1), new Vector3(90, 0, 0)) }, turret);
        var tip = model.Add(new MeshPart("Tip", MeshShape.Box, Vector3.One) { Pose = Pose.At(new Vector3(0, 1, 0)) }, barrel);
        // Yaw 90 turns +z towards +x: the barrel's axis, and the part at its end, point along +x.
        AssertNear(new Vector3(11, 1, 0), model.WorldPoint(barrel));
        // The barrel's 90 degree pitch turns the tip's offset from +y to +z, and the model's yaw
        // turns that to +x. The x values add up as 10 for the model, 1 for the barrel and 1 for
        // the tip.
        AssertNear(new Vector3(12, 1, 0), model.WorldPoint(tip));
        turret.Visible = false;
        // Hiding the turret hides the tip two levels below it, and removing the turret takes the
        // barrel and tip along.
        Assert.False(tip.Shown);
        model.Remove(turret);
        Assert.Empty(model.Parts);
    }

    [Fact]
    public void The_camera_looks_at_a_point_and_sees_it_in_the_middle()
    {
        var cam = new World().CreateObject("Cam").AddComponent<Camera3D>();
        cam.Position = new Vector3(3, 4, 5);
        cam.LookAt(new Vector3(0, 1, 0));
        var middle = cam.WorldToViewport(new Vector3(0, 1, 0), 16f / 9);
        Assert.Equal(0.5f, middle.X, 4);
        Assert.Equal(0.5f, middle.Y, 4);
        // Z is the depth in front of the camera. The offset to the point is (3, 3, 5), and since
        // the point lies straight ahead its depth is the whole distance, about 6.56.
        Assert.Equal(MathF.Sqrt(9 + 9 + 25), middle.Z, 3);
        Assert.True(cam.EulerAngles.X is > 0 and < 90, "looking down");
        // Its right is to the right of the picture, its up above the middle.
        Assert.True(cam.WorldToViewport(new Vector3(0, 1, 0) + cam.Right, 16f / 9).X > 0.5f);
        Assert.True(cam.WorldToViewport(new Vector3(0, 1, 0) + cam.Up, 16f / 9).Y > 0.5f);
        // A point behind the camera gets a negative depth, which tells it from one in view.
        Assert.True(cam.WorldToViewport(cam.Position - cam.Forward, 16f / 9).Z < 0);
        cam.EulerAngles = new Vector3(-10, 370, 720);
        // Angles are wrapped into 0 to 360: -10 becomes 350, 370 becomes 10 and 720 becomes 0.
        Assert.Equal(new Vector3(350, 10, 0), cam.EulerAngles);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(16f / 9f)]
    [InlineData(2.4f)]
    [InlineData(800f / 1200f)]
    [InlineData(0.5f)]
    public void A_view_narrower_than_its_aspect_keeps_the_width_a_wider_one_the_height(float aspect)
    {
        var camera = new World().CreateObject("Camera").AddComponent<Vorlanx.Engine.Rendering3D.Camera3D>();
        camera.FieldOfView = 38;
        camera.MinAspect = 16f / 9f;
        // Multiplying degrees by pi/360 gives half the angle in radians, so this is half the
        // picture's width at distance 1. At aspect 0.5 the half width of 38 degrees at 16:9, about
        // 0.612, needs a vertical angle near 101.5 degrees.
        static float HalfWidth(float verticalDegrees, float aspect) => MathF.Tan(verticalDegrees * MathF.PI / 360f) * aspect;
        var vertical = camera.VerticalFieldOfView(aspect);
        if (aspect >= camera.MinAspect) Assert.Equal(38f, vertical);
        else Assert.Equal(HalfWidth(38, 16f / 9f), HalfWidth(vertical, aspect), 4);
        // Every aspect is at least 0, so a MinAspect of 0 turns the widening off.
        camera.MinAspect = 0;
        Assert.Equal(38f, camera.VerticalFieldOfView(aspect));
    }
}
