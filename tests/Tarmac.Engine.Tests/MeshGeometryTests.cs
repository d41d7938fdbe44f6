/*
 * Checks that the triangles MeshGeometry builds share one winding. Kind turns a test name into a
 * mesh, Build turns the mesh into positions, normals and an index list read three at a time, and
 * the cross product of two edges gives each face direction. One test compares that direction with
 * the vertex normals and, for closed shapes, with the way out from the centre; the other checks
 * that open surfaces look up.
 */
using System.Numerics;
using Tarmac.Engine.Render;

namespace Tarmac.Engine.Tests;

/// <summary>
/// One winding for every mesh kind: each triangle is clockwise seen from its front, so
/// cross(b − a, c − a) points out of the front, along the vertex normals, and out of closed shapes.
/// </summary>
public class MeshGeometryTests
{
    /// <summary>
    /// A name without an arm of its own, such as "Custom", falls to the last one: a 2 × 2 quad in
    /// the x-z plane. Its first triangle gives cross((0, 0, 2), (2, 0, 2)) = (0, 4, 0), straight
    /// up.
    /// </summary>
    private static Mesh Kind(string kind) => kind switch
    {
        "Box" => Mesh.Box,
        "Cylinder" => Mesh.Cylinder,
        "Sphere" => Mesh.Sphere,
        "Plane" => Mesh.Plane,
        "Ramp" => Mesh.Ramp,
        "Loft" => MeshLoft.Build(Enumerable.Range(0, 9)
            .Select(i => MeshLoft.RoundedRing(i * 0.5f, 0.4f + (0.5f * MathF.Sin(i / 8f * MathF.PI)), -0.5f, 0.6f, 20))
            .ToArray()),
        "Ribbon" => Mesh.Ribbon(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 10), new Vector3(8, 1, 18), new Vector3(8, 0, 30) }, 6f),
        _ => Mesh.Custom(
            new[] { new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1) },
            new[] { 0, 1, 2, 0, 2, 3 }),
    };

    [Theory]
    [InlineData("Box", true)]
    [InlineData("Cylinder", true)]
    [InlineData("Sphere", true)]
    [InlineData("Ramp", true)]
    [InlineData("Loft", true)]
    [InlineData("Plane", false)]
    [InlineData("Ribbon", false)]
    [InlineData("Custom", false)]
    public void TrianglesFaceTheirNormalsAndOutOfClosedShapes(string kind, bool closed)
    {
        MeshGeometry g = MeshGeometry.Build(Kind(kind));
        Assert.NotEmpty(g.Indices);
        Vector3 centre = g.Positions.Aggregate(Vector3.Zero, (s, p) => s + p) / g.Positions.Length; // inside a convex shape
        for (int i = 0; i < g.Indices.Length; i += 3)
        {
            int ia = g.Indices[i], ib = g.Indices[i + 1], ic = g.Indices[i + 2];
            Vector3 a = g.Positions[ia], b = g.Positions[ib], c = g.Positions[ic];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // A near-zero cross product has no dependable direction, and an exact zero would fail
            // the strict > 0 checks below.
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // a sliver at a pole
            }

            foreach (int v in new[] { ia, ib, ic })
            {
                Assert.True(Vector3.Dot(face, g.Normals[v]) > 0f, $"{kind} triangle {i / 3}: face {face} against normal {g.Normals[v]}");
            }

            // On a flat open surface mid − centre lies in the surface itself, so its dot product
            // with the face is 0 and this check could not pass.
            if (closed)
            {
                Vector3 mid = (a + b + c) / 3f;
                Assert.True(Vector3.Dot(face, mid - centre) > 0f, $"{kind} triangle {i / 3} faces inwards");
            }
        }
    }

    [Theory]
    [InlineData("Plane")]
    [InlineData("Ribbon")]
    [InlineData("Custom")]
    public void OpenSurfacesFaceUp(string kind)
    {
        MeshGeometry g = MeshGeometry.Build(Kind(kind));
        int up = 0, down = 0;
        for (int i = 0; i < g.Indices.Length; i += 3)
        {
            Vector3 a = g.Positions[g.Indices[i]], b = g.Positions[g.Indices[i + 1]], c = g.Positions[g.Indices[i + 2]];
            // Once normalized, Y is the cosine of the tilt, so 0.5 means within 60° of vertical.
            // Steeper faces count on neither side, nor does a zero-area triangle, whose NaN fails
            // both comparisons.
            Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (n.Y > 0.5f)
            {
                up++;
            }
            else if (n.Y < -0.5f)
            {
                down++;
            }
        }

        Assert.True(up > 0, $"{kind} has no upward face");
        if (kind != "Ribbon")
        {
            Assert.Equal(0, down); // the ribbon's underside faces down; plain surfaces have one face
        }
    }
}
