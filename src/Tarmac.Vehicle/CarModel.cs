using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Vehicle;

/// <summary>
/// The car's look under a "Model" object: the lofted sport body (<see cref="CarShapes"/>) in the body
/// material, whose main texture is the skin; glass, trim, head lights that glow, tail lights that
/// brighten while braking, and four wheels with spoked rims that the controller steers and spins.
/// Sizes are in metres around the car's centre of mass.
/// </summary>
internal static class CarModel
{
    public static void Build(GameObject root, CarController car, Material body)
    {
        var model = new GameObject(root, "Model");
        car.BodyMaterial = body;

        // Tail lights brighten while braking: an own material per car.
        var tail = new Material("tail light", new Color(0.55f, 0.05f, 0.05f)) { Shading = ShadingKind.Emissive };
        car.BrakeLightMaterial = tail;
        CarShapes.Dress(model, CarBodyKind.Sport, body, CarMaterials.HeadLight, tail);

        // Wheels: a pivot per mount (steer and spin about its own x).
        string[] names = { "WheelFrontLeft", "WheelFrontRight", "WheelRearLeft", "WheelRearRight" };
        float r = car.WheelRadius;
        for (int i = 0; i < 4; i++)
        {
            Vector3 m = car.WheelMounts[i];
            var pivot = new GameObject(root, names[i]);
            pivot.LocalPosition = new Vector3(m.X, m.Y - car.SuspensionTravel + 0.09f, m.Z);
            CarShapes.Wheel(pivot, m.X < 0 ? -1f : 1f, r);
            car.WheelObjects[i] = pivot;
        }
    }

    /// <summary>A drawn part under <paramref name="parent"/>: a mesh at a local position, scaled to its size.</summary>
    internal static GameObject Part(GameObject parent, string name, Mesh mesh, Vector3 position, Vector3 size, Material material) =>
        CarShapes.Part(parent, name, mesh, position, size, material);
}
