using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenery;

namespace Tarmac.Game.Scenes.Parking;

/// <summary>
/// The free drive's places to play: a practice car park with bays of every kind and a stopwatch, a ramp
/// yard, a roundabout, and the district's visible edge (walls and hills inland, the sea wall on the shore).
/// </summary>
public static class FreeDriveYard
{
    /// <summary>Height of the district's boundary wall, m.</summary>
    public const float EdgeWallHeight = 3.2f;

    /// <summary>Centre of the roundabout (a junction of the grid), m.</summary>
    public static readonly Vector3 RoundaboutCentre = new(-128f, 0f, 0f);

    /// <summary>Radius of the roundabout's central island, m.</summary>
    public const float IslandRadius = 7f;

    private static readonly Color[] Paints =
    {
        new(0.85f, 0.86f, 0.88f), new(0.16f, 0.35f, 0.7f), new(0.12f, 0.13f, 0.15f), new(0.72f, 0.18f, 0.16f), new(0.2f, 0.55f, 0.4f),
    };

    /// <summary>
    /// The practice car park on the block at <paramref name="centre"/>: a green start gate on its west side,
    /// a row of nose-in bays between parked cars, angled bays, a parallel gap between two parked cars and a
    /// one-car garage. Returns the stopwatch (its label is set by the caller).
    /// </summary>
    public static PracticeStopwatch PracticeLot(GameObject city, Vector3 centre, Random rng)
    {
        var lot = new GameObject(city, "PracticeLot");
        lot.Position = centre;
        Box(lot, "Surface", new Vector3(0, 0.03f, 0), new Vector3(FreeDriveScene.Block - 14f, 0.02f, FreeDriveScene.Block - 14f), ParkingArt.M.Asphalt);
        var bays = new List<PracticeBay>();

        // Nose-in row along the north side, opening south; every other bay holds a parked car.
        for (int i = 0; i < 7; i++)
        {
            var at = new Vector3(-12f + (i * 3f), 0f, 16f);
            if (i % 2 == 0)
            {
                ParkedCar(lot, at, 180f + ((float)rng.NextDouble() * 4f) - 2f, rng);
                BayLines(lot, at, 0f, 2.8f, 5.2f);
            }
            else
            {
                bays.Add(Bay(lot, "NoseInBay" + i, at, 0f, 2.8f, 5.2f));
            }
        }

        // Angled bays along the east side, 45 degrees.
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector3(17f, 0f, 4f - (i * 4.2f));
            if (i == 1)
            {
                ParkedCar(lot, at, 45f, rng);
                BayLines(lot, at, 45f, 2.8f, 5.2f);
            }
            else
            {
                bays.Add(Bay(lot, "AngledBay" + i, at, 45f, 2.8f, 5.2f));
            }
        }

        // Parallel: a 7 m gap between two parked cars along the south side.
        ParkedCar(lot, new Vector3(-9.5f, 0f, -20f), 90f, rng);
        ParkedCar(lot, new Vector3(3.5f, 0f, -20f), 90f, rng);
        bays.Add(Bay(lot, "ParallelBay", new Vector3(-3f, 0f, -20f), 90f, 2.4f, 6.6f));
        Box(lot, "Kerb", new Vector3(-3f, 0.12f, -22.2f), new Vector3(30f, 0.24f, 0.4f), ParkingArt.M.Pillar, solid: true);

        // A one-car garage in the south-west corner, open to the north.
        var garage = new GameObject(lot, "Garage");
        garage.Position = centre + new Vector3(-18f, 0f, -12f);
        Box(garage, "WallW", new Vector3(-1.9f, 1.3f, 0f), new Vector3(0.3f, 2.6f, 6.4f), ParkingArt.M.Concrete, solid: true);
        Box(garage, "WallE", new Vector3(1.9f, 1.3f, 0f), new Vector3(0.3f, 2.6f, 6.4f), ParkingArt.M.Concrete, solid: true);
        Box(garage, "WallS", new Vector3(0f, 1.3f, -3.35f), new Vector3(4.1f, 2.6f, 0.3f), ParkingArt.M.Concrete, solid: true);
        Box(garage, "Roof", new Vector3(0f, 2.75f, 0f), new Vector3(4.3f, 0.3f, 6.8f), ParkingArt.M.BarrierDark, solid: true);
        bays.Add(Bay(lot, "GarageBay", garage.Position - centre, 0f, 3.4f, 5.6f, lines: false));

        // The start gate on the west side, by the street: two posts, a green beam and a sign.
        var gate = new GameObject(lot, "PracticeGate");
        gate.Position = centre + new Vector3(-24f, 0f, 0f);
        Box(gate, "PostN", new Vector3(0f, 1.6f, 5.5f), new Vector3(0.4f, 3.2f, 0.4f), ParkingArt.M.GatePost, solid: true);
        Box(gate, "PostS", new Vector3(0f, 1.6f, -5.5f), new Vector3(0.4f, 3.2f, 0.4f), ParkingArt.M.GatePost, solid: true);
        Box(gate, "Beam", new Vector3(0f, 3.3f, 0f), new Vector3(0.4f, 0.4f, 11.4f), ParkingArt.M.LightGreen);
        var sign = Box(gate, "Sign", new Vector3(0f, 4.2f, 0f), new Vector3(0.2f, 1.2f, 5f), new Material("practice sign", Color.White)
        {
            MainTexture = TextureFactory.TextDecal("PRACTICE", Color.White, new Color(0.1f, 0.45f, 0.3f)),
        });
        sign.LocalRotation = MathUtil.Euler(0f, -90f, 0f);
        sign.LocalScale = new Vector3(5f, 1.2f, 0.2f);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1f, 3f, 10.6f);
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        var watch = gate.AddComponent<PracticeStopwatch>();
        watch.Bays = bays;
        return watch;
    }

    /// <summary>Where the ramp yard's table-top begins and ends along the yard's z axis, its height, and the run of the ramps to it, m.</summary>
    public const float TableFrom = -8f, TableTo = 0f, TableHeight = 1.5f, TableRamp = 8f;

    /// <summary>A ramp yard on the block at <paramref name="centre"/>: a kicker, a table-top and a long low ramp on a concrete pad.</summary>
    public static void RampYard(GameObject city, Vector3 centre)
    {
        var yard = new GameObject(city, "RampYard");
        yard.Position = centre;
        Box(yard, "Pad", new Vector3(0, 0.03f, 0), new Vector3(FreeDriveScene.Block - 14f, 0.02f, FreeDriveScene.Block - 14f), ParkingArt.M.Concrete);
        Ramp(yard, "Kicker", new Vector3(-14f, 0f, -8f), 0f, 7f, 1.2f, 4f);
        // The table-top: each ramp's top edge meets an end of the table (z -8 and 0), so the car drives
        // straight from the slope onto the top and off it again with no step.
        Ramp(yard, "TableUp", new Vector3(0f, 0f, TableFrom - TableRamp), 0f, TableRamp, TableHeight, 5f);
        Box(yard, "TableTop", new Vector3(0f, TableHeight / 2f, (TableFrom + TableTo) / 2f), new Vector3(5f, TableHeight, TableTo - TableFrom), ParkingArt.M.Checker, solid: true);
        Ramp(yard, "TableDown", new Vector3(0f, 0f, TableTo + TableRamp), 180f, TableRamp, TableHeight, 5f);
        Ramp(yard, "LongRamp", new Vector3(14f, 0f, -10f), 0f, 14f, 1.4f, 4f);
        for (int i = 0; i < 6; i++)
        {
            Cone(yard, new Vector3(-20f + (i * 8f), 0f, 18f));
        }
    }

    /// <summary>The roundabout at <see cref="RoundaboutCentre"/>: an asphalt ring over the junction round a kerbed, planted island.</summary>
    public static void Roundabout(GameObject parent)
    {
        var ring = new GameObject(parent, "Roundabout");
        ring.Position = RoundaboutCentre;
        var disc = Box(ring, "Ring", new Vector3(0f, 0.045f, 0f), new Vector3(36f, 0.02f, 36f), ParkingArt.M.Road, Mesh.Cylinder);
        disc.GetComponent<MeshRenderer>()!.CastShadows = false;
        Box(ring, "Kerb", new Vector3(0f, 0.15f, 0f), new Vector3(IslandRadius * 2f, 0.3f, IslandRadius * 2f), ParkingArt.M.Pillar, Mesh.Cylinder);
        Box(ring, "Island", new Vector3(0f, 0.32f, 0f), new Vector3((IslandRadius * 2f) - 0.6f, 0.06f, (IslandRadius * 2f) - 0.6f), ParkingArt.M.Grass, Mesh.Cylinder);

        // The island's edge as four squares turned 22.5 degrees apart, corners just inside the kerb: the car
        // drives round it, not over it.
        for (int k = 0; k < 4; k++)
        {
            var block = new GameObject(ring, "IslandEdge");
            block.LocalPosition = new Vector3(0f, 0.5f, 0f);
            block.LocalRotation = MathUtil.Euler(0f, k * 22.5f, 0f);
            block.AddComponent<BoxCollider>().Size = new Vector3(IslandRadius * 1.38f, 1f, IslandRadius * 1.38f);
        }

        var tree = new GameObject(ring, "Tree");
        Box(tree, "Trunk", new Vector3(0f, 1.8f, 0f), new Vector3(0.6f, 3.2f, 0.6f), ParkingArt.M.Trunk, Mesh.Cylinder);
        Box(tree, "Crown", new Vector3(0f, 5f, 0f), new Vector3(5f, 4.4f, 5f), ParkingArt.M.Leaves, Mesh.Sphere);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            Box(ring, "Bollard", new Vector3(MathF.Sin(a) * (IslandRadius - 0.6f), 0.6f, MathF.Cos(a) * (IslandRadius - 0.6f)), new Vector3(0.3f, 0.9f, 0.3f), ParkingArt.M.ConeStripe, Mesh.Cylinder);
        }
    }

    /// <summary>
    /// The district's edge inland: a concrete wall at <paramref name="rim"/> north, south and west, with striped
    /// barriers where the streets end and green hills rising behind; on the shore, a railing on the sea wall.
    /// </summary>
    public static void Edges(Scene scene, float rim, float extent)
    {
        var edge = scene.Create("DistrictEdge");
        float east = FreeDriveScenery.ShoreX;
        float west = -rim;
        float lengthNS = east - west;
        float midX = (east + west) / 2f;
        foreach (var (name, pos, size) in new[]
        {
            ("EdgeWallN", new Vector3(midX, EdgeWallHeight / 2f, rim), new Vector3(lengthNS, EdgeWallHeight, 1f)),
            ("EdgeWallS", new Vector3(midX, EdgeWallHeight / 2f, -rim), new Vector3(lengthNS, EdgeWallHeight, 1f)),
            ("EdgeWallW", new Vector3(west, EdgeWallHeight / 2f, 0f), new Vector3(1f, EdgeWallHeight, rim * 2f)),
        })
        {
            Box(edge, name, pos, size, ParkingArt.M.Concrete, solid: true);
            Box(edge, name + "Cap", pos + new Vector3(0f, (EdgeWallHeight / 2f) + 0.15f, 0f), new Vector3(MathF.Max(size.X, 1.3f), 0.3f, MathF.Max(size.Z, 1.3f)), ParkingArt.M.BarrierDark);
        }

        // Striped barriers across every street end, a little short of the wall.
        for (int i = -FreeDriveScene.Streets; i <= FreeDriveScene.Streets; i++)
        {
            float along = i * FreeDriveScene.Block;
            Box(edge, "StreetEndN", new Vector3(along, 0.6f, extent - 1f), new Vector3(12f, 1.2f, 0.5f), ParkingArt.M.Barrier, solid: true);
            Box(edge, "StreetEndS", new Vector3(along, 0.6f, -extent + 1f), new Vector3(12f, 1.2f, 0.5f), ParkingArt.M.Barrier, solid: true);
            Box(edge, "StreetEndW", new Vector3(-extent + 1f, 0.6f, along), new Vector3(0.5f, 1.2f, 12f), ParkingArt.M.Barrier, solid: true);
        }

        // Hills beyond the wall close the view inland.
        var rng = new Random(77);
        for (int k = 0; k < 30; k++)
        {
            // Each hill stands wholly beyond the wall: its foot clears the wall by a few metres.
            float t = k / 29f;
            float r = 50f + (float)(rng.NextDouble() * 40f);
            float off = r + 6f + (float)(rng.NextDouble() * 30f);
            Vector3 at = (k % 3) switch
            {
                0 => new Vector3(west + (t * lengthNS), 0f, rim + off),
                1 => new Vector3(west + (t * lengthNS), 0f, -rim - off),
                _ => new Vector3(west - off, 0f, -rim + (t * rim * 2f)),
            };
            var hill = Box(edge, "Hill", at, new Vector3(r * 2f, r * 0.9f, r * 2f), ParkingArt.M.Grass, Mesh.Sphere);
            hill.GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        // A railing on the sea wall: the shore reads as an edge, not an open quay.
        float railX = east + 0.4f;
        Box(edge, "SeaRail", new Vector3(railX, 1.1f, 0f), new Vector3(0.12f, 0.12f, rim * 2f), ParkingArt.M.LampPost);
        for (float z = -rim; z <= rim; z += 6f)
        {
            if (MathF.Abs(z) < 14f)
            {
                continue; // the harbour's quay opening
            }

            Box(edge, "SeaRailPost", new Vector3(railX, 0.9f, z), new Vector3(0.12f, 0.6f, 0.12f), ParkingArt.M.LampPost);
        }
    }

    private static PracticeBay Bay(GameObject lot, string name, Vector3 local, float yaw, float width, float depth, bool lines = true)
    {
        var bay = new GameObject(lot, name);
        bay.LocalPosition = local;
        bay.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        if (lines)
        {
            BayLines(lot, local, yaw, width, depth);
        }

        Box(bay, "Floor", new Vector3(0f, 0.045f, 0f), new Vector3(width - 0.3f, 0.01f, depth - 0.3f), ParkingArt.M.BayFloor);
        var pb = bay.AddComponent<PracticeBay>();
        pb.HalfWidth = width / 2f;
        pb.HalfDepth = depth / 2f;
        return pb;
    }

    private static void BayLines(GameObject lot, Vector3 local, float yaw, float width, float depth)
    {
        var lines = new GameObject(lot, "BayLines");
        lines.LocalPosition = local;
        lines.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        Box(lines, "LineL", new Vector3(-width / 2f, 0.05f, 0f), new Vector3(0.14f, 0.01f, depth), ParkingArt.M.BayLine);
        Box(lines, "LineR", new Vector3(width / 2f, 0.05f, 0f), new Vector3(0.14f, 0.01f, depth), ParkingArt.M.BayLine);
        Box(lines, "LineBack", new Vector3(0f, 0.05f, depth / 2f), new Vector3(width, 0.01f, 0.14f), ParkingArt.M.BayLine);
    }

    private static void ParkedCar(GameObject lot, Vector3 local, float yaw, Random rng)
    {
        var car = AmbientKit.CarModel(lot.Scene, Paints[rng.Next(Paints.Length)], "ParkedCar");
        car.SetParent(lot, false);
        car.LocalPosition = local;
        car.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        var c = car.AddComponent<BoxCollider>();
        c.Size = new Vector3(1.8f, 1.4f, 4.3f);
        c.Center = new Vector3(0f, 0.7f, 0f);
    }

    private static void Ramp(GameObject parent, string name, Vector3 foot, float yaw, float length, float rise, float width)
    {
        // A tilted slab whose low edge sits at the foot on the ground and whose top edge is rise up.
        const float Thickness = 0.4f;
        float slant = MathF.Sqrt((length * length) + (rise * rise));
        float pitch = -MathF.Atan2(rise, length) * MathUtil.Rad2Deg;
        Quaternion turn = MathUtil.Euler(0f, yaw, 0f);
        Vector3 mid = foot + Vector3.Transform(new Vector3(0f, (rise / 2f) - (Thickness / 2f), length / 2f), turn);
        var ramp = Box(parent, name, mid, new Vector3(width, Thickness, slant), ParkingArt.M.Checker, solid: true);
        ramp.LocalRotation = turn * MathUtil.Euler(pitch, 0f, 0f);
    }

    private static void Cone(GameObject parent, Vector3 local)
    {
        Box(parent, "Cone", local + new Vector3(0f, 0.4f, 0f), new Vector3(0.42f, 0.8f, 0.42f), ParkingArt.M.Cone, Mesh.Cylinder);
    }

    private static GameObject Box(GameObject parent, string name, Vector3 local, Vector3 size, Material material, Mesh? mesh = null, bool solid = false)
    {
        var go = new GameObject(parent, name);
        go.LocalPosition = local;
        go.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.Box;
        r.SharedMaterial = material;
        if (solid)
        {
            go.AddComponent<BoxCollider>();
        }

        return go;
    }
}
