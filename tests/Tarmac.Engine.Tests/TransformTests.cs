using System.Numerics;

namespace Tarmac.Engine.Tests;

public class TransformTests
{
    /// <summary>The convention written out as matrices: turn z about z, then x about x, then y about y (world axes, x right, y up, z forward).</summary>
    private static Vector3 Turn(Vector3 v, float x, float y, float z)
    {
        static (float S, float C) SinCos(float deg) => (MathF.Sin(deg * MathF.PI / 180f), MathF.Cos(deg * MathF.PI / 180f));
        var (sz, cz) = SinCos(z);
        v = new Vector3((v.X * cz) - (v.Y * sz), (v.X * sz) + (v.Y * cz), v.Z);
        var (sx, cx) = SinCos(x);
        v = new Vector3(v.X, (v.Y * cx) - (v.Z * sx), (v.Y * sx) + (v.Z * cx));
        var (sy, cy) = SinCos(y);
        return new Vector3((v.X * cy) + (v.Z * sy), v.Y, (-v.X * sy) + (v.Z * cy));
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)] // yaw right: +z turns to +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)] // pitch down: +z turns to −y
    [InlineData(90, 90, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)] // roll leaves forward alone
    public void EulerTurnsForwardInTheGamesConvention(float x, float y, float z, float fx, float fy, float fz)
    {
        var go = new Scene("t").Create("o");
        go.EulerAngles = new Vector3(x, y, z);
        TestKit.Near(new Vector3(fx, fy, fz), go.Forward);
    }

    // Start and respawn poses of the parking levels (level 5 start, and respawns after checkpoints).
    [Theory]
    [InlineData(-159.85f, -5.06f, -100.6296f, -4.187f, 88.705f, 1.993f)]
    [InlineData(94.48355f, -30.18337f, -86.56512f, 10.6f, 90.105f, -0.336f)]
    [InlineData(-17.86691f, -38.02411f, 1150.559f, 0f, -82f, 0f)]
    [InlineData(5.85f, -5.55f, -30.53f, -0.714f, -299.462f, -0.692f)]
    [InlineData(128.1925f, -21.52475f, -150.5146f, -2.516f, 182.398f, -0.444f)]
    [InlineData(265.5712f, -6.689741f, -70.31779f, -12.534f, 46.498f, 9.599001f)]
    public void PosesPlaceTheCarAsTheConventionSays(float px, float py, float pz, float x, float y, float z)
    {
        var car = new Scene("t").Create("car");
        car.Position = new Vector3(px, py, pz);
        car.EulerAngles = new Vector3(x, y, z);

        Assert.Equal(new Vector3(px, py, pz), car.Position);
        TestKit.Near(Turn(Vector3.UnitZ, x, y, z), car.Forward);
        TestKit.Near(Turn(Vector3.UnitY, x, y, z), car.Up);
        TestKit.Near(Turn(Vector3.UnitX, x, y, z), car.Right);

        // Reading the angles back gives the same orientation (angles may come back normalised).
        Quaternion again = MathUtil.Euler(car.EulerAngles);
        Assert.True(MathF.Abs(Quaternion.Dot(car.Rotation, again)) > 0.99999f);
    }

    [Fact]
    public void LevelFiveStartPoseFacesAlongPlusX()
    {
        var car = new Scene("t").Create("car");
        car.EulerAngles = new Vector3(-4.187f, 88.705f, 1.993f);

        // cos(x)·sin(y), −sin(x), cos(x)·cos(y)
        TestKit.Near(new Vector3(0.99708f, 0.07301f, 0.02254f), car.Forward, 2e-4f);
    }

    [Fact]
    public void ParentingDetachAndChildPlacementKeepWorldPose()
    {
        var scene = new Scene("t");
        var parent = scene.Create("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject(parent, "child") { LocalPosition = new Vector3(0, 0, 2) };

        TestKit.Near(new Vector3(12, 0, 0), child.Position); // parent's +z is world +x
        TestKit.Near(Vector3.UnitX, child.Forward);

        child.Detach();
        Assert.Null(child.Parent);
        TestKit.Near(new Vector3(12, 0, 0), child.Position);
        TestKit.Near(Vector3.UnitX, child.Forward);

        child.SetParent(parent, keepWorldPlacement: true);
        TestKit.Near(new Vector3(0, 0, 2), child.LocalPosition);
    }

    [Fact]
    public void MovesAndTurnsInOwnAndWorldAxes()
    {
        var go = new Scene("t").Create("o");
        go.EulerAngles = new Vector3(0, 90, 0);
        go.Translate(new Vector3(0, 0, 5)); // own forward is world +x
        TestKit.Near(new Vector3(5, 0, 0), go.Position);

        go.Rotate(0, 90, 0); // own axes: now facing −z
        TestKit.Near(-Vector3.UnitZ, go.Forward);

        go.RotateAround(Vector3.Zero, Vector3.UnitY, 90); // (5,0,0) → (0,0,−5), facing −x
        TestKit.Near(new Vector3(0, 0, -5), go.Position);
        TestKit.Near(-Vector3.UnitX, go.Forward);

        go.LookAt(new Vector3(0, 5, 0));
        TestKit.Near(Vector3.Normalize(new Vector3(0, 1, 1)), go.Forward);
        Assert.True(go.Up.Y > 0); // world up stays up
        Assert.True(MathF.Abs(go.Right.Y) < 1e-5f); // no roll
    }

    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f)] // a step toward a higher target
    [InlineData(1f, 0f, 0.25f, 0.75f)] // a step toward a lower target
    [InlineData(0.9f, 1f, 0.25f, 1f)] // lands on the target instead of passing it
    [InlineData(-0.1f, 0f, 0.25f, 0f)] // from below, too
    [InlineData(0.5f, 0.5f, 0.25f, 0.5f)] // already there
    public void MoveTowardsStepsWithoutOvershooting(float current, float target, float step, float expected) =>
        Assert.Equal(expected, MathUtil.MoveTowards(current, target, step), 5);
}
