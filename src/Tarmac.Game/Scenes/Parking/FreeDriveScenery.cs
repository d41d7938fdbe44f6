using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Scenery;
using Tarmac.Game.Parking;

namespace Tarmac.Game.Scenes.Parking;

/// <summary>
/// The life of the free-drive district: traffic circling blocks in the right-hand lane, the harbour on
/// the east shore whose ship sails off when the car drives onto the quay, the flowing sea, windmills on
/// the waterfront and cloud shadows drifting over the streets.
/// </summary>
public static class FreeDriveScenery
{
    /// <summary>Distance of a traffic lane's centre line from the street's centre line, m.</summary>
    public const float LaneOffset = 3f;

    /// <summary>Radius of the rounded corners traffic drives at junctions, m.</summary>
    public const float CornerRadius = 6f;

    /// <summary>Traffic speed, m/s (about 32 km/h).</summary>
    public const float TrafficSpeed = 9f;

    /// <summary>Tag of the traffic cars: plain obstacles, nothing the free drive reacts to.</summary>
    public const string TrafficTag = Tags.Traffic;

    /// <summary>West edge of the quay (east of the last street's end), m.</summary>
    public const float QuayX = 300f;

    /// <summary>Where the land ends and the sea begins, m (x).</summary>
    public const float ShoreX = 308f;

    /// <summary>The blocks traffic circles: (west, south, east, north) street coordinates in m, and cars on the loop.</summary>
    public static readonly (float X0, float Z0, float X1, float Z1, int Cars)[] Loops =
    {
        (-64f, 0f, 64f, 64f, 4),
        (64f, -192f, 256f, -64f, 3),
        (-256f, -128f, -192f, 128f, 3),
        (192f, 64f, 256f, 256f, 2),
    };

    /// <summary>Builds the district's moving scenery into <paramref name="scene"/>.</summary>
    public static void Build(Scene scene)
    {
        var traffic = scene.Create("TrafficLoops");
        for (int i = 0; i < Loops.Length; i++)
        {
            var (x0, z0, x1, z1, cars) = Loops[i];
            var loop = AmbientKit.TrafficLoop(scene, LanePoints(x0, z0, x1, z1), cars, TrafficSpeed, minDist: 1.2f, tag: TrafficTag);
            loop.Name = "Traffic" + i;
            loop.SetParent(traffic, true);
            foreach (traficAI ai in loop.GetComponentsInChildren<traficAI>())
            {
                ai.GameObject.AddComponent<TrafficYield>();
            }
        }

        // The harbour at the east end of the middle street; the sea beyond the shore.
        var harbour = AmbientKit.Harbour(scene, new Vector3(QuayX, 0.02f, 0f), 0f, zoneSize: 10f, sailDistance: 140f, water: false);
        var sea = AmbientKit.FlowingWater(scene, new Vector3(ShoreX + 220f, -0.4f, 0f), new Vector2(440f, 800f), 0.04f, 16f);
        sea.Name = "Sea";
        sea.SetParent(harbour, true);

        for (int k = -1; k <= 1; k += 2)
        {
            AmbientKit.Windmill(scene, new Vector3(284f, 0f, k * 140f), 90f, 16f);
            AmbientKit.Windmill(scene, new Vector3(286f, 0f, k * 230f), 90f, 13f, fast: true);
        }

        // A cloud shadow drifting east over the district, just ahead of the start; a fresh one every 50 s.
        // (Each copy is one small allocation every 50 s; the frames in between allocate nothing.)
        AmbientKit.ShadowSpawner(scene, 10f, 2.5f, 90f, CloudShadow(scene, 2.5f));
    }

    /// <summary>
    /// The pattern of a cloud shadow: a soft dark oval (three nested translucent discs, darkest in the
    /// middle) gliding along its forward axis, laid just over the kerbs and lawns (0.2 m) so it darkens
    /// blocks, parks and streets alike.
    /// </summary>
    private static GameObject CloudShadow(Scene scene, float driftSpeed)
    {
        var cloud = scene.Create("CloudShadow");
        var shade = new Material("cloud shadow", new Color(0.02f, 0.03f, 0.08f, 0.13f)) { Shading = ShadingKind.Transparent };
        for (int i = 0; i < 3; i++)
        {
            float k = 1f - (i * 0.27f);
            var disc = new GameObject(cloud, "Shadow" + i) { LocalPosition = new Vector3(0f, 0.24f + (i * 0.01f), 0f), LocalScale = new Vector3(58f * k, 0.005f, 40f * k) };
            var r = disc.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cylinder;
            r.CastShadows = false;
            r.SharedMaterial = shade;
        }

        cloud.AddComponent<menucar>().m_Speed = driftSpeed;
        return cloud;
    }

    /// <summary>
    /// Waypoints round the block (x0, z0)–(x1, z1), clockwise seen from above, along the right-hand lane
    /// with each corner rounded by three points.
    /// </summary>
    public static Vector3[] LanePoints(float x0, float z0, float x1, float z1, float y = 0.04f)
    {
        // Clockwise from above (x east, z north): north along the west street, east, south, west.
        Vector3[] corners = { new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0) };
        var points = new List<Vector3>();
        for (int k = 0; k < 4; k++)
        {
            Vector3 dIn = Vector3.Normalize(corners[k] - corners[(k + 3) % 4]);
            Vector3 dOut = Vector3.Normalize(corners[(k + 1) % 4] - corners[k]);
            Vector3 lane = corners[k] + (Right(dIn) * LaneOffset) + (Right(dOut) * LaneOffset);
            points.Add(lane - (dIn * CornerRadius));
            points.Add(lane + ((dOut - dIn) * (CornerRadius * 0.293f)));
            points.Add(lane + (dOut * CornerRadius));
        }

        return points.ToArray();
    }

    /// <summary>The right-hand direction of a level heading (x east, z north, y up).</summary>
    public static Vector3 Right(Vector3 forward) => new(forward.Z, 0f, -forward.X);
}
