using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Vehicle.Tests;

/// <summary>The soft patch under the car: on the ground below it at rest, fading out while the car is in the air.</summary>
public class ContactShadowTests
{
    [Fact]
    public void LiesOnTheGroundUnderTheCarAndFadesWithHeight()
    {
        Track t = Track.Build(start: new Vector3(0, 3f, 0));
        ContactShadow shadow = t.Root.FindChild("ContactShadow")!.GetComponent<ContactShadow>()!;
        Material m = shadow.GameObject.FindChild("Disc0")!.GetComponent<MeshRenderer>()!.SharedMaterial;

        t.Run(0.1f); // falling from 3 m
        float inAir = m.Color.A;
        Assert.InRange(shadow.GameObject.Position.Y, -0.01f, 0.08f);

        t.Run(2.5f); // landed and settled
        Assert.Equal(4, t.Car.GroundedWheels);
        Assert.InRange(shadow.GameObject.Position.Y, -0.01f, 0.08f);
        Assert.InRange(Vector2.Distance(new Vector2(shadow.GameObject.Position.X, shadow.GameObject.Position.Z), new Vector2(t.Root.Position.X, t.Root.Position.Z)), 0f, 0.05f);
        Assert.True(m.Color.A * 3f > 0.45f, $"at rest the patch is dark ({m.Color.A})");
        Assert.True(Vector3.Dot(shadow.GameObject.Up, Vector3.UnitY) > 0.99f, $"the patch faces up ({shadow.GameObject.Up})");
        Assert.InRange(shadow.GameObject.LossyScale.X, 2f, 2.6f);
        Assert.True(inAir < m.Color.A * 0.6f, $"in the air it fades ({inAir} against {m.Color.A})");
    }
}
