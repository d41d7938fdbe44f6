/*
 * Takes the paint, glass and roof meshes of a body from CarShapes and checks the geometry built
 * from them. Each mesh is tested alone for unit normals, winding and outward faces, while its
 * vertices are pooled. The pool then gives the size of the whole body and its clearance over the
 * axles.
 */
using System.Numerics;
using Tarmac.Engine.Render;

namespace Tarmac.Vehicle.Tests;

/// <summary>The lofted car bodies: real car proportions, and sound surfaces that face outwards.</summary>
public class CarShapesTests
{
    [Theory]
    [InlineData(CarBodyKind.Sport, 4.1f, 4.5f, 1.3f, 1.5f)]
    [InlineData(CarBodyKind.Hatchback, 3.8f, 4.1f, 1.4f, 1.6f)]
    [InlineData(CarBodyKind.Saloon, 4.3f, 4.7f, 1.35f, 1.55f)]
    [InlineData(CarBodyKind.Van, 4.4f, 4.8f, 1.9f, 2.15f)]
    [InlineData(CarBodyKind.Pickup, 4.5f, 4.9f, 1.6f, 1.85f)]
    public void BodiesHaveCarProportionsAndOutwardSurfaces(CarBodyKind kind, float minLength, float maxLength, float minHeight, float maxHeight)
    {
        CarShapes.Body body = CarShapes.Get(kind);
        var all = new List<Vector3>();
        foreach (Mesh mesh in new[] { body.Paint, body.Glass, body.Roof })
        {
            MeshGeometry g = MeshGeometry.Build(mesh);
            Assert.NotEmpty(g.Indices);
            Assert.All(g.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
            all.AddRange(g.Positions);

            // Every lofted section is closed round its own centre line: each triangle faces away from it.
            float axisY = g.Positions.Average(p => p.Y);
            int outward = 0, total = 0;
            for (int i = 0; i < g.Indices.Length; i += 3)
            {
                Vector3 a = g.Positions[g.Indices[i]], b = g.Positions[g.Indices[i + 1]], c = g.Positions[g.Indices[i + 2]];
                Vector3 face = Vector3.Cross(b - a, c - a);
                // The cross product's length is twice the triangle's area, so this skips slivers
                // under about 0.000005 m², whose direction is mostly rounding noise. They are left
                // out of the total too.
                if (face.LengthSquared() < 1e-10f)
                {
                    continue;
                }

                Vector3 n = g.Normals[g.Indices[i]] + g.Normals[g.Indices[i + 1]] + g.Normals[g.Indices[i + 2]];
                Assert.True(Vector3.Dot(face, n) > 0f, $"{kind}: triangle {i / 3} faces against its normals");
                Vector3 mid = (a + b + c) / 3f;
                total++;
                // The vector from the centre line has no Z part, so it cannot judge a face that
                // looks mainly along the car; such faces count as outward.
                if (Vector3.Dot(face, new Vector3(mid.X, mid.Y - axisY, 0)) > 0f || MathF.Abs(face.Z) > MathF.Abs(face.X) + MathF.Abs(face.Y))
                {
                    outward++;
                }
            }

            Assert.True(outward > total * 0.9f, $"{kind}: only {outward} of {total} triangles face out");
        }

        float length = all.Max(p => p.Z) - all.Min(p => p.Z);
        float width = all.Max(p => p.X) - all.Min(p => p.X);
        // Measured from the ground, not from the lowest vertex, so ground clearance is part of the
        // height.
        float height = all.Max(p => p.Y) - CarShapes.GroundY;
        Assert.InRange(length, minLength, maxLength);
        Assert.InRange(width, 1.6f, 2.0f);
        Assert.InRange(height, minHeight, maxHeight);

        // The wheel arches: over each axle the floor of the body clears the top of the tyre.
        foreach (float axle in CarShapes.AxleZ)
        {
            // Min throws on an empty sequence, so the body must have vertices within 5 cm of the
            // axle and beyond 0.7 m from the middle.
            float lowest = all.Where(p => MathF.Abs(p.Z - axle) < 0.05f && MathF.Abs(p.X) > 0.7f).Min(p => p.Y);
            Assert.True(lowest > CarShapes.WheelY + CarShapes.WheelRadius, $"{kind}: the body comes down to {lowest} over the axle at {axle}");
        }
    }
}
