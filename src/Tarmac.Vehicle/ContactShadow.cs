using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;

namespace Tarmac.Vehicle;

/// <summary>
/// A soft dark patch on the ground under a car, so it sits on the road instead of floating over it. Each
/// frame it finds the ground straight below the car (ignoring the car's own body), lies flat on it turned
/// with the car, and fades as the car rises (gone at <see cref="FadeHeight"/> metres).
/// </summary>
public sealed class ContactShadow : Behaviour
{
    /// <summary>The car whose shadow this is.</summary>
    public GameObject? Car;

    /// <summary>Height above the ground, m, at which the patch has faded out.</summary>
    public float FadeHeight = 4f;

    /// <summary>Darkness of the patch when the car stands on the ground, 0 … 1.</summary>
    public float Darkness = 0.6f;

    /// <summary>Size of the patch (width, length), m.</summary>
    public Vector2 Size = new(2.3f, 4.9f);

    private Material? _material;
    private RigidBody? _body;

    /// <summary>
    /// Adds a contact shadow for <paramref name="car"/> under it: three nested translucent discs sharing one
    /// material, so the patch is darkest in the middle and soft at its edge.
    /// </summary>
    public static ContactShadow Attach(GameObject car)
    {
        var go = new GameObject(car, "ContactShadow");
        var material = new Material("contact shadow", new Color(0f, 0f, 0f, 0.2f)) { Shading = ShadingKind.Transparent, Gloss = 0f };
        for (int i = 0; i < 3; i++)
        {
            float k = 1f - (i * 0.22f);
            var disc = new GameObject(go, "Disc" + i) { LocalPosition = new Vector3(0f, i * 0.004f, 0f), LocalScale = new Vector3(k, 1f, k) };
            MeshRenderer mr = disc.AddComponent<MeshRenderer>();
            mr.Mesh = Mesh.RoundCylinder;
            mr.CastShadows = false;
            mr.SharedMaterial = material;
        }

        var shadow = go.AddComponent<ContactShadow>();
        shadow.Car = car;
        shadow._material = material;
        return shadow;
    }

    protected override void OnStart()
    {
        _body = Car?.GetComponent<RigidBody>();
    }

    protected override void OnAfterFrame()
    {
        if (Car == null || _material == null)
        {
            return;
        }

        Vector3 from = Car.Position + new Vector3(0, 0.5f, 0);
        float alpha = 0f;
        if (Car.Scene.Physics.Raycast(from, -Vector3.UnitY, FadeHeight + 1.5f, out RayHit hit, false, _body))
        {
            float height = MathF.Max(0f, hit.Distance - 1.05f);
            alpha = Darkness * MathUtil.Clamp01(1f - (height / FadeHeight));
            Vector3 forward = Car.TransformDirection(Vector3.UnitZ);
            forward -= hit.Normal * Vector3.Dot(forward, hit.Normal);
            GameObject.Position = hit.Point + (hit.Normal * 0.03f);
            GameObject.Rotation = MathUtil.LookRotation(forward.LengthSquared() > 1e-6f ? forward : Vector3.UnitZ, hit.Normal);
            GameObject.LocalScale = new Vector3(Size.X, 0.005f, Size.Y);
        }

        // Three discs over each other: each carries a third of the darkness.
        float each = alpha / 3f;
        if (MathF.Abs(_material.Color.A - each) > 0.002f)
        {
            _material.Color = new Color(0f, 0f, 0f, each);
        }
    }
}
