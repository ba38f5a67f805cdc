/*
 * Checks the geometry that meshes hand to the renderer: winding, normals, sizes, bounds and
 * version, for built-in shapes, for meshes set from arrays and for meshes joined by the builder.
 * The winding tests walk the index list in threes and compare each triangle's cross product with
 * its stored normals and with the direction away from the shape's centre.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Rendering;

public sealed class MeshTests
{
    public static TheoryData<PrimitiveShape> Shapes => new() { PrimitiveShape.Box, PrimitiveShape.Cylinder, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Plane };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitive_triangles_face_outwards(PrimitiveShape shape)
    {
        // Clockwise seen from the front in a left-handed world: (b − a) × (c − a) points out.
        var m = Mesh.Primitive(shape);
        // Without this an empty mesh would pass, since the loop below would not run.
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var n = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            if (n.LengthSquared() < 1e-12f) continue;   // the poles of round shapes
            var centre = (m.Vertices[a] + m.Vertices[b] + m.Vertices[c]) / 3;
            var stored = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(n, stored) > 0, $"{shape} triangle {t / 3} is wound inside out");
            // In a convex solid around the origin, the way from the origin to a triangle's centre
            // leads outwards. A flat plane has no inside, so only its stored normals are compared.
            if (shape != PrimitiveShape.Plane) Assert.True(Vector3.Dot(n, centre) > 0, $"{shape} triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Box, 1f, 1f)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 2f)]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f)]
    [InlineData(PrimitiveShape.Capsule, 1f, 2f)]
    [InlineData(PrimitiveShape.Plane, 10f, 0f)]
    public void Primitive_sizes(PrimitiveShape shape, float width, float height)
    {
        var s = Mesh.Primitive(shape).Bounds.Size;
        Assert.Equal(width, s.X, 3);
        Assert.Equal(height, s.Y, 3);
        Assert.Equal(width, s.Z, 3);
    }

    [Fact]
    public void Meshes_built_in_code_get_normals_bounds_and_a_new_version_on_change()
    {
        var m = new Mesh("Ramp");
        // One triangle on y = 0, clockwise seen from above.
        m.SetData(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0) }, new[] { 0, 1, 2 });
        // With a at the origin, (0, 0, 1) × (1, 0, 0) = (0, 1, 0), so this order of corners faces
        // up.
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(1, 0, 1), m.Bounds.Max);
        int v = m.Version;
        m.Vertices[1] = new Vector3(0, 2, 1);
        // The vertex was edited in place, so MarkChanged has to follow; after it the bounds must
        // reach the new y of 2.
        m.MarkChanged();
        Assert.True(m.Version > v);
        Assert.Equal(2, m.Bounds.Max.Y);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "threes")]
    [InlineData(new[] { 0, 1, 3 }, "outside")]
    public void Bad_index_lists_are_refused(int[] indices, string message)
    {
        var m = new Mesh();
        // Three vertices allow indices 0 to 2. Two indices do not make a triangle, and index 3 is
        // one past the end.
        var e = Assert.Throws<ArgumentException>(() => m.SetData(new Vector3[3], indices));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Appending_a_mirrored_mesh_keeps_it_facing_outwards()
    {
        var b = new Mesh.Builder();
        // The negative x scale mirrors the box, which would turn each triangle inside out unless
        // Append makes up for it. The scale applies before the move, so the result is centred on x
        // = 10, which the loop subtracts again.
        b.Append(Mesh.Primitive(PrimitiveShape.Box), Matrix4x4.CreateScale(-2, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0), Color.Red);
        var m = b.Build();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int i0 = m.Indices[t], i1 = m.Indices[t + 1], i2 = m.Indices[t + 2];
            var n = Vector3.Cross(m.Vertices[i1] - m.Vertices[i0], m.Vertices[i2] - m.Vertices[i0]);
            var centre = (m.Vertices[i0] + m.Vertices[i1] + m.Vertices[i2]) / 3 - new Vector3(10, 0, 0);
            Assert.True(Vector3.Dot(n, centre) > 0);
            Assert.True(Vector3.Dot(n, m.Normals[i0]) > 0);
        }
        Assert.All(m.Colors!, c => Assert.Equal(Color.Red, c));
    }

    [Fact]
    public void Transformed_bounds_hold_a_rotated_box()
    {
        var b = Bounds.FromCenterSize(Vector3.Zero, new Vector3(2, 2, 2));
        var t = b.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(5, 0, 0));
        // Turned by 45 degrees, a half width of 1 reaches cos 45° + sin 45° = √2 along x, so the
        // maximum is about 6.414. Height is untouched by a turn about y.
        Assert.Equal(5 + MathF.Sqrt(2), t.Max.X, 3);
        Assert.Equal(1, t.Max.Y, 3);
    }
}
