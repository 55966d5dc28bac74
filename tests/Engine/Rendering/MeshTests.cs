/*
 * Checks mesh building on plain arrays, with no window: the shape builders, merging many placed
 * boxes into few meshes, splitting a large mesh into parts for the GPU, validation and
 * recalculated normals. The geometry tests share one convention, that a triangle is clockwise seen
 * from its front, which makes the cross product of its first two edges point out of that front.
 * Merging and splitting are held to the same vertex limit, and both are checked by totals so that
 * nothing gets lost at a cut.
 */
using System.Numerics;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Tests.Support;

namespace Hookline.Tests.Engine.Rendering;

public class MeshTests
{
    /// <summary>
    /// Each name here needs an arm in Build, which throws ArgumentException for one it does not
    /// know.
    /// </summary>
    public static TheoryData<string> Builders => new() { "Box", "Sphere", "Capsule", "Cylinder", "Cone", "Plane", "Quad" };

    static Mesh Build(string name) => name switch
    {
        "Box" => Mesh.Box(new Vector3(2, 3, 4)),
        "Sphere" => Mesh.Sphere(1.5f),
        "Capsule" => Mesh.Capsule(0.5f, 2f),
        "Cylinder" => Mesh.Cylinder(0.5f, 2f),
        "Cone" => Mesh.Cone(0.5f, 2f),
        "Plane" => Mesh.Plane(4, 6, 3),
        "Quad" => Mesh.Quad(2, 1),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void Builders_make_valid_meshes_wound_clockwise_from_the_outside(string name)
    {
        var m = Build(name);
        m.Validate();
        Assert.True(m.triangleCount > 0);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        foreach (var n in m.normals) Assert.Equal(1f, n.Length(), 3);

        var v = m.vertices; var t = m.triangles; var ns = m.normals;
        // Plane and Quad are flat sheets with no inside, so only the winding against their own
        // normals can be checked.
        bool closed = name is not ("Plane" or "Quad");
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product gives the side the winding faces. For (0,0,0), (0,1,0), (1,0,0)
            // the edges are +Y and +X and the result is (0,0,-1), towards a viewer at -Z who sees
            // the corners run clockwise.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers
            var avgNormal = ns[t[i]] + ns[t[i + 1]] + ns[t[i + 2]];
            Assert.True(Vector3.Dot(face, avgNormal) > 0, $"{name} triangle {i / 3} winds against its normals");
            if (closed)
            {
                // In a convex solid around the origin, the centre of a triangle lies in the
                // outward direction. This catches a shape whose winding and normals are both
                // inside out, which the check above would pass.
                var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
                Assert.True(Vector3.Dot(face, centroid) > 0, $"{name} triangle {i / 3} faces inwards");
            }
        }
    }

    [Fact]
    public void Builders_have_the_asked_size()
    {
        Assert.Equal(new Vector3(2, 3, 4), Mesh.Box(new Vector3(2, 3, 4)).bounds.size);
        var cap = Mesh.Capsule(0.5f, 3f).bounds;
        // The height includes both round ends: radius 0.5 and height 3 measure 3 from tip to tip,
        // not 4.
        Assert.Equal(3f, cap.size.Y, 4);
        Assert.Equal(1f, cap.size.X, 2);
        Assert.Equal(2f, Mesh.Cylinder(0.5f, 2f).bounds.size.Y, 4);
        Assert.Equal(new Vector3(4, 0, 6), Mesh.Plane(4, 6).bounds.size);
        Assert.Equal(3f, Mesh.Sphere(1.5f).bounds.size.Y, 4);
        Assert.Equal(Vector3.UnitY, Mesh.Plane(1, 1).normals[0]);
        Assert.Equal(-Vector3.UnitZ, Mesh.Quad(1, 1).normals[0]);
    }

    [Fact]
    public void Tiled_box_repeats_the_texture_by_world_size_on_its_sides()
    {
        var m = Mesh.Box(new Vector3(6, 12, 3), uvPerUnit: 1 / 3f);
        m.Validate();
        // the -Z face (towards a camera looking along +Z): 6 wide, 12 high -> 2 x 4 repeats
        var front = Enumerable.Range(0, m.vertexCount).Where(i => m.normals[i] == -Vector3.UnitZ).ToArray();
        Assert.Equal(2f, front.Max(i => m.uv[i].X), 4);
        Assert.Equal(4f, front.Max(i => m.uv[i].Y), 4);
        // v runs down the wall: the top edge has v = 0
        Assert.All(front.Where(i => m.vertices[i].Y > 0), i => Assert.Equal(0f, m.uv[i].Y));
        // the -X face is 3 deep: one repeat across
        Assert.Equal(1f, Enumerable.Range(0, m.vertexCount).Where(i => m.normals[i] == -Vector3.UnitX).Max(i => m.uv[i].X), 4);
        // the roof samples one texel
        var roof = Enumerable.Range(0, m.vertexCount).Where(i => m.normals[i] == Vector3.UnitY).Select(i => m.uv[i]).Distinct();
        // Distinct leaves a single value only when the roof's corners all carry the same uv.
        Assert.Single(roof);
    }

    /// <summary>
    /// Boxes stand 3 apart along X and alternate red and blue. They are yielded one at a time, so
    /// Merge gets a sequence and not a list with a known length.
    /// </summary>
    static IEnumerable<(Mesh, Matrix4x4, Color)> Boxes(int n, Mesh box)
    {
        for (int i = 0; i < n; i++)
            yield return (box, Matrix4x4.CreateTranslation(i * 3, 0, 0), i % 2 == 0 ? Color.red : Color.blue);
    }

    /// <summary>
    /// A box has 24 vertices, four for each of its six faces. 2,730 * 24 = 65,520 fits, while one
    /// more box makes 65,544 and starts a second mesh. 6,000 boxes at up to 2,730 a mesh need
    /// three.
    /// </summary>
    [Theory]
    [InlineData(300, 1)]     // 7,200 vertices: one mesh
    [InlineData(2730, 1)]    // 65,520 vertices still fit
    [InlineData(2731, 2)]    // one more box would pass 65,535
    [InlineData(6000, 3)]
    public void Merge_packs_boxes_into_meshes_under_the_16_bit_limit(int boxes, int expectedMeshes)
    {
        var box = Mesh.Box(1);
        var merged = Mesh.Merge(Boxes(boxes, box));
        Assert.Equal(expectedMeshes, merged.Count);
        Assert.All(merged, m => Assert.True(m.vertexCount <= Mesh.MaxGpuVertices));
        Assert.All(merged, m => m.Validate());
        // The totals must match exactly: a box dropped, doubled or cut in two where one mesh ends
        // and the next begins would show up here.
        Assert.Equal(boxes * box.vertexCount, merged.Sum(m => m.vertexCount));
        Assert.Equal(boxes * box.triangleCount, merged.Sum(m => m.triangleCount));
        // A merged mesh is already within the limit, so it must not be split again for drawing.
        Assert.All(merged, m => Assert.Single(m.GpuParts()));
    }

    [Fact]
    public void Merge_bakes_placement_tint_and_normals()
    {
        var box = Mesh.Box(1);
        // Numerics matrices apply from left to right: the box turns about its own centre, then
        // moves. The other way round, the quarter turn would swing it from (10,0,0) to (0,0,-10).
        var rot = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var merged = Mesh.Merge(new[] { (box, Matrix4x4.Identity, Color.red), (box, rot, Color.green) }).Single();
        // The boxes span -0.5 to 0.5 and 9.5 to 10.5 on X, so together they run from -0.5 to 10.5:
        // centre 5, size 11.
        Assert.Equal(new Vector3(5, 0, 0), merged.bounds.center);
        Assert.Equal(new Vector3(11, 1, 1), merged.bounds.size);
        Assert.Equal(Color.red, merged.colors[0]);
        // Input order is kept, so the second box's vertices start right after the first box's.
        Assert.Equal(Color.green, merged.colors[box.vertexCount]);
        for (int i = 0; i < box.vertexCount; i++)
        {
            // TransformNormal leaves out the translation, which must not bend a direction. The
            // comparison has a tolerance because a quarter turn in floats is not exact.
            var expected = Vector3.Normalize(Vector3.TransformNormal(box.normals[i], rot));
            Assert.True(Vector3.Distance(expected, merged.normals[box.vertexCount + i]) < 1e-4f);
        }
    }

    [Fact]
    public void Merge_keeps_faces_outward_under_a_mirroring_matrix()
    {
        var box = Mesh.Box(1);
        // A scale of -1 on one axis turns clockwise triangles anticlockwise, so Merge has to
        // reverse their order or the box would show its inside. Both the winding and the stored
        // normals are tested.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1);
        var m = Mesh.Merge(new[] { (box, mirror, Color.white) }).Single();
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(face, centroid) > 0);
            Assert.True(Vector3.Dot(face, m.normals[t[i]]) > 0);
        }
    }

    [Fact]
    public void A_mesh_over_the_limit_splits_into_gpu_parts_keeping_every_triangle()
    {
        var big = Mesh.Plane(100, 100, 300); // 301 * 301 = 90,601 vertices
        Assert.True(big.vertexCount > Mesh.MaxGpuVertices);
        var parts = big.GpuParts();
        Assert.True(parts.Length >= 2);
        Assert.All(parts, p => { Assert.True(p.vertexCount <= Mesh.MaxGpuVertices); p.Validate(); });
        // Only triangles are totalled here: a vertex used on both sides of a cut has to be in both
        // parts, so the vertex count may grow.
        Assert.Equal(big.triangleCount, parts.Sum(p => p.triangleCount));
        // the same surface: total area is preserved
        static double Area(Mesh m)
        {
            double a = 0; var v = m.vertices; var t = m.triangles;
            for (int i = 0; i < t.Length; i += 3) a += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2;
            return a;
        }
        Assert.Equal(Area(big), parts.Sum(Area), 3);
        Assert.Same(parts, big.GpuParts()); // cached until the mesh changes
        big.MarkModified();
        Assert.NotSame(parts, big.GpuParts());

        // a small mesh changed every frame (a rope, a tracer) is drawn as itself without a new array each time
        var line = Mesh.Plane(1, 1, 1);
        // The first call stays outside the measured loop, so an array made once is allowed and one
        // made after each change is not.
        var one = line.GpuParts();
        for (int i = 0; i < 10; i++) { line.MarkModified(); Assert.Same(one, line.GpuParts()); }
        Allocations.AssertNone(() => { for (int i = 0; i < 10; i++) { line.MarkModified(); _ = line.GpuParts(); } });
        Assert.Same(line, Assert.Single(one));
    }

    [Fact]
    public void Validate_reports_broken_arrays()
    {
        // Three vertices have indices 0 to 2, so 3 is out of range. The cases after it are two
        // indices, which make no whole triangle, and then, with the triangles mended, two normals
        // for three vertices.
        var m = new Mesh { vertices = new Vector3[3], triangles = new[] { 0, 1, 3 } };
        Assert.Throws<InvalidOperationException>(() => m.Validate());
        m.triangles = new[] { 0, 1 };
        Assert.Throws<InvalidOperationException>(() => m.Validate());
        m.triangles = new[] { 0, 1, 2 };
        m.normals = new Vector3[2];
        Assert.Throws<InvalidOperationException>(() => m.Validate());
    }

    [Fact]
    public void Recalculated_normals_point_out_of_clockwise_faces()
    {
        var m = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) },
            triangles = new[] { 0, 1, 2 },
        };
        m.RecalculateNormals();
        // clockwise seen from -Z (a camera looking along +Z): faces that camera
        Assert.Equal(-Vector3.UnitZ, m.normals[0]);
    }
}
