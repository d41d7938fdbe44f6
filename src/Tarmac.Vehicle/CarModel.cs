using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Vehicle;

/// <summary>
/// The car's look, made of simple meshes under a "Model" object: painted body and cabin (the body
/// material, whose main texture is the skin), glass, bumpers, head and tail lights, and four wheels
/// that the controller steers and spins. Sizes are in metres around the car's centre of mass.
/// </summary>
internal static class CarModel
{
    private static readonly Material Glass = new("car glass", new Color(0.12f, 0.16f, 0.22f)) { Gloss = 0.9f };
    private static readonly Material Trim = new("car trim", new Color(0.09f, 0.09f, 0.1f)) { Gloss = 0.3f };
    private static readonly Material Tyre = new("tyre", new Color(0.07f, 0.07f, 0.075f)) { Gloss = 0.05f };
    private static readonly Material Rim = new("rim", new Color(0.72f, 0.74f, 0.78f)) { Gloss = 0.8f };
    private static readonly Material HeadLight = new("head light", new Color(1f, 0.97f, 0.82f)) { Shading = ShadingKind.Emissive };
    private static readonly Material Chrome = new("chrome", new Color(0.8f, 0.82f, 0.86f)) { Gloss = 1f };

    public static void Build(GameObject root, CarController car, Material body)
    {
        var model = new GameObject(root, "Model");
        car.BodyMaterial = body;

        // Lower body, bonnet and boot, cabin.
        Part(model, "Body", Mesh.Box, new Vector3(0, 0.06f, 0.02f), new Vector3(1.74f, 0.42f, 4.2f), body);
        Part(model, "Bonnet", Mesh.Box, new Vector3(0, 0.29f, 1.25f), new Vector3(1.64f, 0.1f, 1.55f), body);
        Part(model, "Boot", Mesh.Box, new Vector3(0, 0.3f, -1.6f), new Vector3(1.64f, 0.12f, 0.95f), body);
        Part(model, "Cabin", Mesh.Box, new Vector3(0, 0.56f, -0.28f), new Vector3(1.46f, 0.5f, 2.0f), body);
        Part(model, "Roof", Mesh.Box, new Vector3(0, 0.82f, -0.32f), new Vector3(1.42f, 0.06f, 1.7f), body);

        // Glass: a band round the cabin and the two screens as wedges.
        Part(model, "Windows", Mesh.Box, new Vector3(0, 0.6f, -0.28f), new Vector3(1.49f, 0.3f, 1.7f), Glass);
        Part(model, "Windscreen", Mesh.Ramp, new Vector3(0, 0.55f, 0.9f), new Vector3(1.46f, 0.5f, 0.42f), Glass);
        GameObject rear = Part(model, "RearScreen", Mesh.Ramp, new Vector3(0, 0.55f, -1.45f), new Vector3(1.46f, 0.5f, 0.36f), Glass);
        rear.LocalRotation = MathUtil.Euler(0, 180, 0);

        // Bumpers, sills and grille.
        Part(model, "FrontBumper", Mesh.Box, new Vector3(0, -0.08f, 2.14f), new Vector3(1.78f, 0.22f, 0.16f), Trim);
        Part(model, "RearBumper", Mesh.Box, new Vector3(0, -0.08f, -2.12f), new Vector3(1.78f, 0.22f, 0.16f), Trim);
        Part(model, "Grille", Mesh.Box, new Vector3(0, 0.12f, 2.125f), new Vector3(0.8f, 0.14f, 0.04f), Chrome);
        Part(model, "SillLeft", Mesh.Box, new Vector3(-0.88f, -0.1f, 0), new Vector3(0.04f, 0.1f, 2.2f), Trim);
        Part(model, "SillRight", Mesh.Box, new Vector3(0.88f, -0.1f, 0), new Vector3(0.04f, 0.1f, 2.2f), Trim);

        // Lights: head lights glow; tail lights brighten while braking (own material per car).
        var tail = new Material("tail light", new Color(0.55f, 0.05f, 0.05f)) { Shading = ShadingKind.Emissive };
        car.BrakeLightMaterial = tail;
        Part(model, "HeadLightLeft", Mesh.Box, new Vector3(-0.6f, 0.16f, 2.11f), new Vector3(0.38f, 0.12f, 0.06f), HeadLight);
        Part(model, "HeadLightRight", Mesh.Box, new Vector3(0.6f, 0.16f, 2.11f), new Vector3(0.38f, 0.12f, 0.06f), HeadLight);
        Part(model, "TailLightLeft", Mesh.Box, new Vector3(-0.6f, 0.18f, -2.11f), new Vector3(0.34f, 0.12f, 0.06f), tail);
        Part(model, "TailLightRight", Mesh.Box, new Vector3(0.6f, 0.18f, -2.11f), new Vector3(0.34f, 0.12f, 0.06f), tail);

        // Wheels: a pivot per mount (steer and spin), the tyre and rim turned so the axle lies along x.
        string[] names = { "WheelFrontLeft", "WheelFrontRight", "WheelRearLeft", "WheelRearRight" };
        float r = car.WheelRadius;
        for (int i = 0; i < 4; i++)
        {
            Vector3 m = car.WheelMounts[i];
            var pivot = new GameObject(root, names[i]);
            pivot.LocalPosition = new Vector3(m.X, m.Y - car.SuspensionTravel + 0.09f, m.Z);
            float side = m.X < 0 ? -1f : 1f;
            GameObject tyre = Part(pivot, "Tyre", Mesh.Cylinder, Vector3.Zero, new Vector3(2 * r, 0.24f, 2 * r), Tyre);
            tyre.LocalRotation = MathUtil.Euler(0, 0, 90);
            GameObject rim = Part(pivot, "Rim", Mesh.Cylinder, new Vector3(side * 0.02f, 0, 0), new Vector3(1.25f * r, 0.22f, 1.25f * r), Rim);
            rim.LocalRotation = MathUtil.Euler(0, 0, 90);
            // A spoke so the spin shows.
            Part(pivot, "Spoke", Mesh.Box, new Vector3(side * 0.125f, 0, 0), new Vector3(0.02f, 1.1f * r, 0.12f), Trim);
            car.WheelObjects[i] = pivot;
        }
    }

    /// <summary>A drawn part under <paramref name="parent"/>: a mesh at a local position, scaled to its size.</summary>
    internal static GameObject Part(GameObject parent, string name, Mesh mesh, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(parent, name);
        go.LocalPosition = position;
        go.LocalScale = size;
        MeshRenderer mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = material;
        return go;
    }
}
