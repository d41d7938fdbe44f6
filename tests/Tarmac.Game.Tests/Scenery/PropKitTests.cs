using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;
using Tarmac.Game.Scenery;
using Tarmac.Game.Scenes.Parking;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Scenery;

/// <summary>
/// The prop models: real-world sizes where the object is unscaled, unit boxes where the object's scale
/// carries the size (so transforms and colliders keep their meaning), sound triangles that face the way
/// their normals point, and meshes shared between props of (nearly) the same shape.
/// </summary>
public class PropKitTests
{
    private static GameObject Fresh(Vector3? scale = null)
    {
        var scene = new Scene("props");
        var go = scene.Create("Prop");
        if (scale is { } s)
        {
            go.LocalScale = s;
        }

        return go;
    }

    public static IEnumerable<object[]> Models() => new[]
    {
        // name, adder, object scale, expected bounds (min, max) of the drawn model in the object's local space
        new object[] { "cone", (Action<GameObject>)PropKit.Cone, Vector3.One, new Vector3(-0.37f, 0f, -0.37f), new Vector3(0.37f, 0.72f, 0.37f) },
        new object[] { "barrier", (Action<GameObject>)(g => PropKit.Barrier(g, 3.2f)), Vector3.One, new Vector3(-0.3f, 0f, -1.6f), new Vector3(0.3f, 1.108f, 1.6f) },
        new object[] { "rail", (Action<GameObject>)(g => PropKit.Rail(g, dark: true)), Vector3.One, new Vector3(-0.2f, 0f, -1.14f), new Vector3(0.2f, 0.9f, 1.14f) },
        new object[] { "lamp", (Action<GameObject>)(g => PropKit.Lamp(g, -1f)), Vector3.One, new Vector3(-1.8f, -5f, -0.2f), new Vector3(0.2f, 4.05f, 0.2f) },
        new object[] { "ramp", (Action<GameObject>)PropKit.Ramp, new Vector3(12f, 1f, 20f), new Vector3(-0.5f), new Vector3(0.5f) },
        new object[] { "building", (Action<GameObject>)(g => PropKit.Building(g, CityLook.Day, 2, 0)), new Vector3(12f, 30f, 10f), new Vector3(-0.5125f, -0.5f, -0.515f), new Vector3(0.5125f, 0.66f, 0.515f) },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void ModelsHaveTheirSizeAndOutwardFaces(string name, Action<GameObject> add, Vector3 scale, Vector3 min, Vector3 max)
    {
        GameObject go = Fresh(scale);
        add(go);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        MeshRenderer[] renderers = go.Components.OfType<MeshRenderer>().ToArray();
        Assert.NotEmpty(renderers);
        foreach (MeshRenderer r in renderers)
        {
            MeshGeometry g = MeshGeometry.Build(r.Mesh);
            Assert.True(g.Indices.Length > 0, $"{name}: a mesh has no triangles");
            lo = Vector3.Min(lo, g.BoundsMin);
            hi = Vector3.Max(hi, g.BoundsMax);
            for (int i = 0; i < g.Indices.Length; i += 3)
            {
                int a = g.Indices[i], b = g.Indices[i + 1], c = g.Indices[i + 2];
                // Fronts are the side cross(b − a, c − a) points to; shading uses the normals, so they must agree.
                Vector3 face = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
                Assert.True(Vector3.Dot(face, g.Normals[a] + g.Normals[b] + g.Normals[c]) > 0f, $"{name}: triangle {i / 3} faces against its normals");
            }

            Assert.All(g.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        }

        const float Tolerance = 0.02f;
        Assert.True(Vector3.Distance(lo, min) < Tolerance && Vector3.Distance(hi, max) < Tolerance, $"{name}: bounds {lo} … {hi}, expected {min} … {max}");
    }

    [Fact]
    public void TheParachuteHangsItsCanopyOverTheCarOnLines()
    {
        GameObject chute = Fresh();
        PropKit.Parachute(chute);
        GameObject canopy = chute.FindChild("Canopy")!, cords = chute.FindChild("Cords")!;
        MeshGeometry dome = MeshGeometry.Build(canopy.GetComponent<MeshRenderer>()!.Mesh);
        MeshGeometry lines = MeshGeometry.Build(cords.GetComponent<MeshRenderer>()!.Mesh);
        foreach (MeshGeometry g in new[] { dome, lines })
        {
            for (int i = 0; i < g.Indices.Length; i += 3)
            {
                int a = g.Indices[i], b = g.Indices[i + 1], c = g.Indices[i + 2];
                Vector3 face = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
                Assert.True(Vector3.Dot(face, g.Normals[a] + g.Normals[b] + g.Normals[c]) > 0f);
            }
        }

        // About 7 m across, its skirt well above the car's roof; the lines run from the harness up to it.
        Assert.InRange(dome.BoundsMax.X - dome.BoundsMin.X, 6.5f, 7.8f);
        float skirt = canopy.LocalPosition.Y + dome.BoundsMin.Y;
        Assert.InRange(skirt, 3.5f, 5f);
        Assert.InRange(lines.BoundsMin.Y, -0.05f, 0.05f);
        Assert.InRange(lines.BoundsMax.Y, skirt - 0.1f, skirt + 0.5f);
    }

    [Fact]
    public void BuildingsOfNearlyOneSizeShareTheirMeshes()
    {
        static Mesh[] Meshes(Vector3 size, int kind, int seed)
        {
            GameObject go = Fresh(size);
            PropKit.Building(go, CityLook.Day, kind, seed);
            return go.Components.OfType<MeshRenderer>().Select(r => r.Mesh).ToArray();
        }

        Mesh[] a = Meshes(new Vector3(10f, 21f, 12f), 1, 3);
        Assert.Equal(a, Meshes(new Vector3(10.4f, 20.6f, 11.7f), 1, 3));
        Assert.NotEqual(a, Meshes(new Vector3(10f, 45f, 12f), 1, 3));
        Assert.NotEqual(a, Meshes(new Vector3(10f, 21f, 12f), 2, 3));
    }

    [Fact]
    public void ACourseSharesItsConesAndModelsItsBuildingsOnceShown()
    {
        // A parking level builds all twenty courses and shows one: the hidden ones' buildings wait with a
        // placeholder, and a shown course's buildings get their models (the same ones on a second build).
        CoursePlan plan = ParkingCourses.All.First(p => p.Theme == CourseTheme.District);
        GameObject root = null!, again = null!;
        var rt = new Runtime(new SceneList("props", new SceneEntry("Course", s =>
        {
            root = CourseBuilder.Build(s, plan).Root;
            again = CourseBuilder.Build(s, plan).Root;
        })));
        rt.Boot();
        List<MeshRenderer> Renderers(GameObject r, string name) =>
            r.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(m => m.GameObject.Name == name).ToList();

        List<MeshRenderer> buildings = Renderers(root, "Building");
        Assert.True(buildings.Count > 40);
        Assert.All(buildings, b => Assert.Same(Mesh.Box, b.Mesh));
        Assert.Single(Renderers(root, "Cone").Select(r => r.Mesh).Distinct());

        root.SetActive(true);
        Assert.All(buildings, b => Assert.Equal(MeshKind.Custom, b.Mesh.Kind));
        again.SetActive(true);
        Assert.Equal(buildings.Select(b => b.Mesh), Renderers(again, "Building").Select(b => b.Mesh));
    }
}
