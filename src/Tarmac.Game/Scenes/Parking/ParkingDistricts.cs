using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Scenery;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Scenes.Parking;

/// <summary>The district a parking level is set in: its skies, light and the dressing round its lot.</summary>
public enum District
{
    /// <summary>Downtown streets under the day or evening sky, a skyline of towers and billboards.</summary>
    Downtown,

    /// <summary>A harbour lot: the sea on one side, a quay with cranes and bollards, container stacks.</summary>
    Harbour,

    /// <summary>A shopping-centre car park: the mall front, trolley shelters, planters and signs.</summary>
    Mall,

    /// <summary>A multi-storey garage: pillars, beams over the road, strip lights, ramps, painted level numbers.</summary>
    Garage,

    /// <summary>The city at night or in the rain: dark grade, lit lamps and windows, a wet road.</summary>
    Night,
}

/// <summary>What the dressing put where: a footprint on the ground plan and the heights it fills.</summary>
/// <param name="Name">The object's name.</param>
/// <param name="Centre">Centre of the footprint (world x, z).</param>
/// <param name="Axis">The footprint's forward axis (world x, z), unit length; its right axis is (Axis.Y, −Axis.X).</param>
/// <param name="Half">Half the footprint across (along the right axis) and along (the forward axis), m.</param>
/// <param name="Bottom">World height of its underside, m.</param>
/// <param name="Top">World height of its top, m.</param>
/// <param name="Kind">Whether it stands beside the lot, spans over the road or lies flat under it.</param>
public readonly record struct DressPiece(string Name, Vector2 Centre, Vector2 Axis, Vector2 Half, float Bottom, float Top, DressKind Kind)
{
    /// <summary>The right axis of the footprint.</summary>
    public Vector2 Across => new(Axis.Y, -Axis.X);

    /// <summary>Horizontal distance from <paramref name="p"/> (world x, z) to the footprint, m; 0 inside.</summary>
    public float DistanceTo(Vector2 p)
    {
        Vector2 d = p - Centre;
        float x = MathF.Max(MathF.Abs(Vector2.Dot(d, Across)) - Half.X, 0f);
        float z = MathF.Max(MathF.Abs(Vector2.Dot(d, Axis)) - Half.Y, 0f);
        return MathF.Sqrt((x * x) + (z * z));
    }
}

/// <summary>How a dressing piece relates to the road.</summary>
public enum DressKind
{
    /// <summary>Stands on the ground beside the lot, clear of every road frame.</summary>
    Standing,

    /// <summary>Spans over the road (garage beams and their strip lights), with headroom over every road frame beneath.</summary>
    Overhead,

    /// <summary>Lies flat on the ground (floors, water), below the lowest road.</summary>
    Flat,
}

/// <summary>
/// Level-group dressing for the parking levels: each group of levels has a district (see <see cref="ByLevel"/>)
/// that sets its pair of skies with their light and colour grade, and dresses the ground round the course
/// outside the drivable lot. Where the lot is comes from the course's route alone (its road frames, its
/// width and the paved apron round the bay), so the dressing keeps <see cref="Clearance"/> m off the paving
/// whatever the course's road does, and it steps round what the course has already put beside its road.
/// </summary>
public static class ParkingDistricts
{
    /// <summary>Gap kept between the edge of the paving (road or apron) and anything the dressing stands up, m.</summary>
    public const float Clearance = 8f;

    /// <summary>Headroom between the road and the underside of a beam over it, m.</summary>
    public const float Headroom = 6.5f;

    /// <summary>The least room left over the road under anything spanning it (a strip light under a beam), m.</summary>
    public const float MinHeadroom = 6f;

    /// <summary>The district of each level, level 1 first.</summary>
    public static readonly District[] ByLevel =
    {
        District.Downtown, District.Downtown, District.Downtown, District.Downtown,
        District.Harbour, District.Harbour, District.Harbour, District.Harbour,
        District.Mall, District.Mall, District.Mall, District.Mall,
        District.Garage, District.Garage, District.Garage, District.Garage,
        District.Night, District.Night, District.Night, District.Night,
    };

    /// <summary>The district of <paramref name="level"/>; outside 1 … 20 the nearest level's.</summary>
    public static District Of(int level) => ByLevel[Math.Clamp(level, 1, ByLevel.Length) - 1];

    /// <summary>What the dressing built: its root (under the course root) and the pieces on its ground plan.</summary>
    public sealed record Dressing(GameObject Root, District District, List<DressPiece> Pieces);

    /// <summary>How far from the centre line the dressing keeps off: the paving's half width plus <see cref="Clearance"/>, m.</summary>
    public static float KeepOff(ParkingRoute route) => MathF.Max(route.Width / 2f, route.ApronHalf) + Clearance;

    // ---------------------------------------------------------------- skies and light

    /// <summary>
    /// Gives <paramref name="level"/> its own sky and weather, the same every time it is played: the level
    /// controller draws one of its two sky entries at level start, so both hold the level's sky. The scene's
    /// light, haze and fog are matched to it.
    /// </summary>
    public static void Light(Scene scene, Tarmac.Game.Parking.GamePlay gp, int level)
    {
        SkyLight own = SkyOf(level);
        SkyLight[] lights = { own, own };
        gp.Skyboxes = lights.Select(l => l.Sky).ToArray();
        scene.Render.Skybox = own.Sky;
        own.ApplyTo(scene.Render);
        scene.Create("SkyLighting").AddComponent<SkyLighting>().Lights = lights;
    }

    /// <summary>The sky and light of <paramref name="level"/>: one of its district's two, alternating level by level.</summary>
    public static SkyLight SkyOf(int level) => Lights(Of(level))[Math.Clamp(level, 1, ByLevel.Length) % 2];

    /// <summary>The two skies of <paramref name="district"/> with their light.</summary>
    public static SkyLight[] Lights(District district) => Skies.Value[(int)district];

    [ProcessWide("the districts' sky materials, made once")]
    private static readonly Lazy<SkyLight[][]> Skies = new(MakeSkies, LazyThreadSafetyMode.ExecutionAndPublication);

    private static Material Sky(string name, Color zenith, Color horizon, float clouds, float exposure, float saturation, float contrast, float warmth)
    {
        var m = new Material(name, Color.White) { MainTexture = Looks.SkyTexture(zenith, horizon, clouds), Shading = ShadingKind.Unlit };
        m.SetFloat(RotateSky.RotationProperty, 0f);
        m.SetFloat(RenderSettings.ExposureProperty, exposure);
        m.SetFloat(RenderSettings.SaturationProperty, saturation);
        m.SetFloat(RenderSettings.ContrastProperty, contrast);
        m.SetFloat(RenderSettings.WarmthProperty, warmth);
        return m;
    }

    private static SkyLight[][] MakeSkies()
    {
        Vector3 noon = new(-0.45f, -1f, 0.35f), low = new(-0.7f, -0.55f, 0.45f);
        Color sun = new(1f, 0.96f, 0.88f);
        var day = new[]
        {
            new SkyLight(ParkingArt.M.SkyDay, new Color(0.50f, 0.53f, 0.60f), sun, noon, new Color(0.78f, 0.86f, 0.95f), new Color(0.74f, 0.84f, 0.96f), 0.0018f),
            new SkyLight(ParkingArt.M.SkyDusk, new Color(0.52f, 0.46f, 0.52f), new Color(1f, 0.8f, 0.62f), low, new Color(0.98f, 0.7f, 0.5f), new Color(0.9f, 0.68f, 0.6f), 0.0020f),
        };
        var harbour = new[]
        {
            new SkyLight(Sky("sky-harbour", new Color(0.12f, 0.40f, 0.86f), new Color(0.84f, 0.93f, 1f), 0.3f, 1.02f, 1.14f, 1.05f, -0.02f),
                new Color(0.50f, 0.56f, 0.64f), new Color(1f, 0.97f, 0.9f), new Vector3(0.4f, -0.9f, 0.45f), new Color(0.8f, 0.9f, 1f), new Color(0.72f, 0.84f, 0.96f), 0.0022f),
            new SkyLight(Sky("sky-harbour-haze", new Color(0.36f, 0.52f, 0.72f), new Color(0.86f, 0.88f, 0.86f), 0.75f, 1.0f, 0.95f, 1.02f, -0.03f),
                new Color(0.54f, 0.57f, 0.62f), new Color(0.92f, 0.92f, 0.88f), new Vector3(0.5f, -0.7f, 0.5f), new Color(0.84f, 0.86f, 0.86f), new Color(0.78f, 0.81f, 0.83f), 0.0032f),
        };
        var mall = new[]
        {
            new SkyLight(Sky("sky-mall", new Color(0.24f, 0.50f, 0.92f), new Color(0.96f, 0.92f, 0.82f), 0.45f, 1.03f, 1.1f, 1.05f, 0.04f),
                new Color(0.54f, 0.52f, 0.52f), new Color(1f, 0.94f, 0.8f), new Vector3(0.6f, -0.8f, -0.3f), new Color(0.95f, 0.9f, 0.82f), new Color(0.9f, 0.88f, 0.84f), 0.0012f),
            new SkyLight(Sky("sky-mall-evening", new Color(0.28f, 0.34f, 0.62f), new Color(1f, 0.76f, 0.5f), 0.5f, 1.0f, 1.1f, 1.05f, 0.07f),
                new Color(0.54f, 0.46f, 0.46f), new Color(1f, 0.78f, 0.56f), new Vector3(0.75f, -0.45f, -0.4f), new Color(1f, 0.76f, 0.56f), new Color(0.94f, 0.74f, 0.6f), 0.0014f),
        };
        var garage = new[]
        {
            new SkyLight(Sky("sky-garage", new Color(0.48f, 0.52f, 0.58f), new Color(0.74f, 0.76f, 0.78f), 0.85f, 0.98f, 0.88f, 1.08f, -0.04f),
                new Color(0.46f, 0.48f, 0.52f), new Color(0.78f, 0.8f, 0.84f), new Vector3(-0.3f, -1f, 0.2f), new Color(0.72f, 0.74f, 0.76f), new Color(0.6f, 0.62f, 0.65f), 0.0022f),
            new SkyLight(Sky("sky-garage-late", new Color(0.34f, 0.36f, 0.46f), new Color(0.66f, 0.62f, 0.62f), 0.8f, 0.95f, 0.86f, 1.08f, -0.02f),
                new Color(0.42f, 0.43f, 0.48f), new Color(0.72f, 0.7f, 0.72f), new Vector3(-0.5f, -0.8f, 0.3f), new Color(0.66f, 0.62f, 0.62f), new Color(0.52f, 0.52f, 0.56f), 0.0026f),
        };
        var night = new[]
        {
            new SkyLight(Sky("sky-night", new Color(0.02f, 0.03f, 0.09f), new Color(0.14f, 0.16f, 0.30f), 0.25f, 1.0f, 1.0f, 1.1f, -0.05f),
                new Color(0.20f, 0.23f, 0.34f), new Color(0.36f, 0.42f, 0.58f), new Vector3(0.3f, -0.9f, -0.3f), new Color(0.14f, 0.16f, 0.28f), new Color(0.08f, 0.1f, 0.18f), 0.0042f),
            new SkyLight(Sky("sky-rain", new Color(0.16f, 0.18f, 0.22f), new Color(0.34f, 0.37f, 0.42f), 1f, 0.95f, 0.8f, 1.06f, -0.06f),
                new Color(0.30f, 0.33f, 0.40f), new Color(0.46f, 0.5f, 0.58f), new Vector3(-0.2f, -1f, 0.2f), new Color(0.34f, 0.37f, 0.42f), new Color(0.3f, 0.33f, 0.38f), 0.0060f),
        };
        return new[] { day, harbour, mall, garage, night };
    }

    // ---------------------------------------------------------------- dressing

    /// <summary>
    /// Dresses the ground round the course under <paramref name="courseRoot"/> (built from <paramref name="route"/>)
    /// as the district of its level: a child "District" holds it, so it shows with the course.
    /// </summary>
    public static Dressing Dress(GameObject courseRoot, ParkingRoute route)
    {
        int level = route.Plan.Level;
        District district = Of(level);
        if (district is District.Harbour or District.Mall or District.Garage)
        {
            // These districts are their own surroundings: the course's generic city blocks make way, the
            // mall's only round the centre itself, so its streets run the whole route.
            Vector3 bay = route.Bay.Point;
            foreach (MeshRenderer r in courseRoot.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.GameObject.Name == CityBlock && (district != District.Mall || Lot.Flat(r.GameObject.Position - bay).Length() < MallClearing))
                {
                    r.GameObject.SetActive(false);
                }
            }
        }

        var lot = new Lot(courseRoot, route, new Random((104729 * level) + 17));
        switch (district)
        {
            case District.Downtown:
                Skyline(lot, CityLook.Day, 10);
                Billboards(lot);
                break;
            case District.Harbour:
                Harbour(lot);
                break;
            case District.Mall:
                Mall(lot);
                break;
            case District.Garage:
                Garage(lot, level);
                break;
            default:
                Skyline(lot, CityLook.Dusk, 10);
                NightLamps(lot);
                LightLamps(courseRoot, lot);
                Wet(courseRoot);
                break;
        }

        return new Dressing(lot.Root, district, lot.Pieces);
    }

    /// <summary>Distance from the bay within which the mall district clears the course's city blocks for its centre, m.</summary>
    private const float MallClearing = 140f;

    /// <summary>Name of the course's generic city blocks beside its road.</summary>
    private const string CityBlock = "Building";

    /// <summary>Name of the course's own street lamps.</summary>
    private const string StreetLamp = "Lamp";

    /// <summary>A halo round the lantern of each of the course's own street lamps (their arms reach over the road).</summary>
    private static void LightLamps(GameObject courseRoot, Lot lot)
    {
        var lamps = new List<GameObject>();
        foreach (MeshRenderer r in courseRoot.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            GameObject o = r.GameObject;
            if (o.Name == StreetLamp && !o.IsInside(lot.Root) && !lamps.Contains(o))
            {
                lamps.Add(o);
            }
        }

        foreach (GameObject lamp in lamps)
        {
            RoadFrame f = lot.Road[RoadPath.NearestFrame(lot.Road, lamp.Position)];
            float arm = Vector3.Dot(f.Point - lamp.Position, lamp.Right) >= 0f ? 1f : -1f;
            DistrictProps.LampHalo(new GameObject(lamp, "Halo") { LocalPosition = new Vector3(arm * 1.4f, 3.8f, 0f) }, 2.6f);
        }
    }

    /// <summary>Towers standing back from the lot, in a few shared sizes so they instance.</summary>
    private static void Skyline(Lot lot, CityLook look, int count)
    {
        Vector3[] sizes = { new(18, 60, 18), new(22, 84, 16), new(15, 48, 15), new(24, 102, 20) };
        int placed = 0;
        for (int attempt = 0; attempt < 200 && placed < count; attempt++)
        {
            RoadFrame f = lot.Road[lot.Rng.Next(lot.Road.Count)];
            float side = lot.Rng.Next(2) == 0 ? -1f : 1f;
            Vector3 size = sizes[lot.Rng.Next(sizes.Length)];
            float off = lot.KeepOff + 40f + (float)(lot.Rng.NextDouble() * 70f);
            Vector2 c = Lot.Flat(f.Point) + (Lot.Flat2(f.Right) * side * off);
            Vector2 axis = Lot.Flat2(f.Forward);
            if (lot.Stand("Tower", c, axis, new Vector2(size.X / 2f, size.Z / 2f), size.Y, out GameObject? go, collide: false))
            {
                go.LocalScale = size;
                go.Position += new Vector3(0, size.Y / 2f, 0);
                PropKit.Building(go, look, lot.Rng.Next(PropKit.BuildingKinds(look)), placed);
                placed++;
            }
        }
    }

    private static readonly string[] AdLines = { "DRIVE SAFE", "CITY CENTRE", "PARK & RIDE", "TARMAC FM", "NEW TOWERS" };

    /// <summary>Billboards on two legs facing the road, their boards at about the road's height and above.</summary>
    private static void Billboards(Lot lot)
    {
        int n = 0;
        for (int i = 8; i < lot.Road.Count && n < 6; i += 22)
        {
            RoadFrame f = lot.Road[i];
            float side = n % 2 == 0 ? 1f : -1f;
            Vector2 away = Lot.Flat2(f.Right) * side;
            Vector2 c = Lot.Flat(f.Point) + (away * (lot.KeepOff + 1.5f));
            float top = f.Point.Y + 8f;
            if (!lot.Stand("Billboard", c, away, new Vector2(4.4f, 0.6f), top - lot.Ground, out GameObject? go, collide: false))
            {
                continue;
            }

            foreach (float x in new[] { -2.6f, 2.6f })
            {
                var leg = new GameObject(go, "Leg") { LocalPosition = new Vector3(x, (top - lot.Ground - 2f) / 2f, 0.2f), LocalScale = new Vector3(0.35f, top - lot.Ground - 2f, 0.35f) };
                DistrictProps.Slab(leg);
            }

            var frame = new GameObject(go, "Frame") { LocalPosition = new Vector3(0, top - lot.Ground - 2.2f, 0.12f), LocalScale = new Vector3(8.6f, 4.2f, 0.2f) };
            DistrictProps.Slab(frame);
            var face = new GameObject(go, "Face") { LocalPosition = new Vector3(0, top - lot.Ground - 2.2f, 0f), LocalScale = new Vector3(8.2f, 3.9f, 1f) };
            Color[] boards = { ParkingArt.Navy, new Color(0.85f, 0.2f, 0.18f), new Color(0.1f, 0.55f, 0.5f) };
            DistrictProps.Board(face, AdLines[n % AdLines.Length], n % 3 == 0 ? ParkingArt.Yellow : Color.White, boards[n % boards.Length], glow: false);
            n++;
        }
    }

    private static void Harbour(Lot lot)
    {
        // The sea lies off the start's right, beyond the lot and whatever the course put round it.
        RoadFrame start = lot.Road[RoadPath.NearestFrame(lot.Road, RoadPath.SurfaceUnder(lot.Route.Poses[0]))];
        Vector2 right = Lot.Flat2(start.Right);
        Vector2 seaDir = MathF.Abs(right.X) > MathF.Abs(right.Y) ? new Vector2(MathF.Sign(right.X), 0) : new Vector2(0, MathF.Sign(right.Y));
        float edge = lot.FarthestAlong(seaDir) + 24f;
        Vector2 across = new(seaDir.Y, -seaDir.X);
        (float lo, float hi) = lot.SpanAcross(across);
        float len = hi - lo + 500f;
        float mid = (lo + hi) / 2f;
        float quayTop = lot.Ground + 1f;

        // The harbour yard: paving a metre up from the ground, its edge the quay wall.
        float yardDepth = edge - lot.NearestAlong(seaDir) + 160f;
        Vector2 yardCentre = (seaDir * (edge - (yardDepth / 2f))) + (across * mid);
        lot.Lay("Yard", yardCentre, seaDir, new Vector2(len / 2f, yardDepth / 2f), quayTop, "yard", 8f);
        Vector2 seaCentre = (seaDir * (edge + 300f)) + (across * mid);
        if (lot.Stand("Sea", seaCentre, seaDir, new Vector2(len / 2f, 300f), 0.15f, out GameObject? sea, collide: false, flat: true))
        {
            sea.LocalScale = new Vector3(len, 1f, 600f);
            sea.Position += new Vector3(0, 0.15f, 0);
            var r = sea.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Plane;
            r.CastShadows = false;
            r.SharedMaterial = new Material("sea", new Color(0.55f, 0.75f, 0.9f)) { MainTexture = Looks.WaterTexture(), TextureScale = new Vector2(len / 14f, 600f / 14f), Gloss = 0.85f };
            r.SharedMaterial.SetTextureOffset(Scrollwater.TextureProperty, Vector2.Zero);
            AmbientKit.AddWaterFlow(sea, 0.02f);
        }

        // Cranes on the quay, their booms out over the water; bollards along the edge.
        int cranes = 0;
        for (float t = lo + 10f; t < hi - 10f && cranes < 4; t += 48f)
        {
            Vector2 c = (seaDir * (edge - (DistrictProps.CraneSize.Z / 2f) - 1f)) + (across * t);
            if (lot.Stand("Crane", c, seaDir, new Vector2(DistrictProps.CraneSize.X / 2f, DistrictProps.CraneSize.Z / 2f), DistrictProps.CraneSize.Y, out GameObject? crane, collide: false, bottom: quayTop))
            {
                DistrictProps.Crane(crane);
                cranes++;
            }
        }

        for (float t = lo - 40f; t < hi + 40f; t += 9f)
        {
            Vector2 c = (seaDir * (edge - 0.8f)) + (across * t);
            if (lot.Stand("Bollard", c, seaDir, new Vector2(0.3f, 0.3f), 0.82f, out GameObject? bollard, collide: false, bottom: quayTop))
            {
                DistrictProps.Bollard(bollard);
            }
        }

        ContainerStacks(lot, 22, quayTop);
    }

    /// <summary>Container stacks one to three high in rows of two to four, their length along the road.</summary>
    private static void ContainerStacks(Lot lot, int count, float floor)
    {
        int placed = 0;
        Vector3 size = DistrictProps.ContainerSize;
        for (int attempt = 0; attempt < 400 && placed < count; attempt++)
        {
            RoadFrame f = lot.Road[lot.Rng.Next(lot.Road.Count)];
            float side = lot.Rng.Next(2) == 0 ? -1f : 1f;
            int rows = 2 + lot.Rng.Next(3);
            int high = 1 + lot.Rng.Next(3);
            float halfAcross = rows * (size.X + 0.2f) / 2f;
            float off = lot.KeepOff + halfAcross + 1f + (float)(lot.Rng.NextDouble() * (placed < count / 2 ? 6f : 40f));
            Vector2 c = Lot.Flat(f.Point) + (Lot.Flat2(f.Right) * side * off);
            if (!lot.Stand("Containers", c, Lot.Flat2(f.Forward), new Vector2(halfAcross, size.Z / 2f), high * size.Y, out GameObject? stack, collide: false, bottom: floor))
            {
                continue;
            }

            for (int r = 0; r < rows; r++)
            {
                int tall = r == 0 || r == rows - 1 ? Math.Max(1, high - lot.Rng.Next(2)) : high;
                for (int k = 0; k < tall; k++)
                {
                    var box = new GameObject(stack, "Container")
                    {
                        LocalPosition = new Vector3(-halfAcross + ((r + 0.5f) * (size.X + 0.2f)), (k + 0.5f) * size.Y, (float)(lot.Rng.NextDouble() - 0.5) * 0.8f),
                    };
                    DistrictProps.Container(box, lot.Rng.Next(DistrictProps.ContainerPaints.Length));
                    box.AddComponent<BoxCollider>();
                }
            }

            placed++;
        }
    }

    private static readonly (string Text, Color Ink, Color Board)[] MallSigns =
    {
        ("P", Color.White, new Color(0.1f, 0.36f, 0.8f)), ("EXIT", Color.White, new Color(0.1f, 0.5f, 0.26f)),
        ("TROLLEYS", ParkingArt.Ink, ParkingArt.Yellow), ("P  2H MAX", Color.White, new Color(0.1f, 0.36f, 0.8f)),
    };

    private static void Mall(Lot lot)
    {
        lot.Lay("CarPark", lot.CentreXZ, Vector2.UnitY, lot.HalfXZ + new Vector2(90f, 90f), lot.Ground + 0.08f, "asphalt", 10f);

        // The shopping centre itself, its glazed front to the driver: first ahead of the start, then beside the road.
        Vector3 size = DistrictProps.MallSize;
        int malls = 0;
        string[] names = { "SHOPPING CENTRE", "MEGASTORE" };
        if (lot.Ahead("Mall", new Vector2(size.X / 2f, size.Z / 2f), size.Y, out GameObject? hero))
        {
            MallBlock(hero, names[malls++]);
        }

        for (int i = 4; i < lot.Road.Count && malls < 2; i += 3)
        {
            RoadFrame f = lot.Road[i];
            foreach (float side in new[] { 1f, -1f })
            {
                Vector2 away = Lot.Flat2(f.Right) * side;
                Vector2 c = Lot.Flat(f.Point) + (away * (lot.KeepOff + (size.Z / 2f) + 2f));
                if (malls < 2 && lot.Stand("Mall", c, away, new Vector2(size.X / 2f, size.Z / 2f), size.Y, out GameObject? mall, collide: false))
                {
                    MallBlock(mall, names[malls++]);
                    i += 30;
                    break;
                }
            }
        }

        // Sign pylons by the road, tall enough to read over the parapet: the centre's name, parking, the way in.
        int pylons = 0;
        for (int i = 6; i < lot.Road.Count && pylons < 3; i += 29)
        {
            RoadFrame f = lot.Road[i];
            float side = pylons % 2 == 0 ? -1f : 1f;
            Vector2 away = Lot.Flat2(f.Right) * side;
            float height = f.Point.Y - lot.Ground + 9f;
            if (lot.Stand("Pylon", Lot.Flat(f.Point) + (away * (lot.KeepOff + 1.6f)), away, new Vector2(1.6f, 0.6f), height, out GameObject? pylon))
            {
                var post = new GameObject(pylon, "Post") { LocalPosition = new Vector3(0, height / 2f, 0.1f), LocalScale = new Vector3(3f, height, 0.9f) };
                DistrictProps.Slab(post);
                var top = new GameObject(pylon, "Name") { LocalPosition = new Vector3(0, height - 1.4f, -0.4f), LocalScale = new Vector3(2.8f, 1.6f, 1f) };
                DistrictProps.Board(top, "MALL", Color.White, new Color(0.92f, 0.44f, 0.14f), glow: true);
                var mid = new GameObject(pylon, "Parking") { LocalPosition = new Vector3(0, height - 4f, -0.4f), LocalScale = new Vector3(2.8f, 2.8f, 1f) };
                DistrictProps.Board(mid, "P", Color.White, new Color(0.1f, 0.36f, 0.8f), glow: false);
                pylons++;
            }
        }

        // Shops and offices round the car park, a storey or three.
        Vector3[] shops = { new(24, 13, 14), new(18, 16, 14), new(30, 12, 16) };
        for (int attempt = 0, placed = 0; attempt < 160 && placed < 14; attempt++)
        {
            RoadFrame f = lot.Road[lot.Rng.Next(lot.Road.Count)];
            float side = lot.Rng.Next(2) == 0 ? -1f : 1f;
            Vector3 shop = shops[lot.Rng.Next(shops.Length)];
            Vector2 away = Lot.Flat2(f.Right) * side;
            Vector2 c = Lot.Flat(f.Point) + (away * (lot.KeepOff + 4f + (shop.Z / 2f) + (float)(lot.Rng.NextDouble() * 30f)));
            if (lot.Stand("Shops", c, away, new Vector2(shop.X / 2f, shop.Z / 2f), shop.Y, out GameObject? block, collide: false))
            {
                block.LocalScale = shop;
                block.Position += new Vector3(0, shop.Y / 2f, 0);
                PropKit.Building(block, CityLook.Day, placed, placed + 7);
                placed++;
            }
        }

        Along(lot, "TrolleyShelter", 26, 7, new Vector2(3.1f, 1.3f), 2.6f, static go => { DistrictProps.TrolleyShelter(go); var box = go.AddComponent<BoxCollider>(); box.Size = new Vector3(6.2f, 2.6f, 2.6f); box.Center = new Vector3(0, 1.3f, 0); });
        Along(lot, "Planter", 9, 18, new Vector2(1.3f, 0.7f), 1.7f, static go => DistrictProps.Planter(go));
        int s = 0;
        Along(lot, "Sign", 17, 8, new Vector2(0.9f, 0.2f), 3.7f, go =>
        {
            var sign = MallSigns[s++ % MallSigns.Length];
            DistrictProps.SignPost(go, sign.Text, sign.Ink, sign.Board);
        });
    }

    private static void MallBlock(GameObject mall, string name)
    {
        Vector3 size = DistrictProps.MallSize;
        mall.LocalScale = size;
        mall.Position += new Vector3(0, size.Y / 2f, 0);
        DistrictProps.Mall(mall);
        mall.AddComponent<BoxCollider>();
        var sign = new GameObject(mall, "Sign") { LocalPosition = new Vector3(0, 0.39f - 0.5f, -0.5f - (0.12f / size.Z)), LocalScale = new Vector3(34f / size.X, 3.4f / size.Y, 1f) };
        DistrictProps.Board(sign, name, Color.White, new Color(0.92f, 0.44f, 0.14f), glow: true);
    }

    /// <summary>
    /// Props in a row along the road at the edge of the clearance, every <paramref name="step"/> frames,
    /// alternating sides, facing the road (local −z towards it).
    /// </summary>
    private static void Along(Lot lot, string name, int step, int max, Vector2 half, float height, Action<GameObject> build)
    {
        int n = 0;
        for (int i = step / 2; i < lot.Road.Count && n < max; i += step)
        {
            RoadFrame f = lot.Road[i];
            float side = (i / step) % 2 == 0 ? 1f : -1f;
            Vector2 away = Lot.Flat2(f.Right) * side;
            Vector2 c = Lot.Flat(f.Point) + (away * (lot.KeepOff + half.Y + 0.5f + (float)(lot.Rng.NextDouble() * 3f)));
            if (lot.Stand(name, c, away, half, height, out GameObject? go, collide: false))
            {
                build(go);
                n++;
            }
        }
    }

    private static void Garage(Lot lot, int level)
    {
        lot.Lay("Deck", lot.CentreXZ, Vector2.UnitY, lot.HalfXZ + new Vector2(90f, 90f), lot.Ground + 0.08f, "concrete", 8f);
        string deck = "LEVEL " + (((level - 1) % 4) + 1);
        float reach = lot.KeepOff + 0.6f;
        float lastDist = float.MinValue;
        int beams = 0;
        foreach (RoadFrame f in lot.Road)
        {
            if (f.Distance - lastDist < 15f)
            {
                continue;
            }

            // A beam across the road on two pillars, and the deck above it reaching to the next beam and out
            // beside the road, both clear of the highest road beneath them by the headroom.
            Vector2 c = Lot.Flat(f.Point), axis = Lot.Flat2(f.Forward), across = Lot.Flat2(f.Right);
            Vector2 beamHalf = new(reach + 0.6f, 0.45f), deckHalf = new(reach + 14f, 7f);
            Vector2 deckC = c + (axis * 7.5f);
            float roadHalf = (lot.Route.Width / 2f) + 1.5f;
            float under = MathF.Max(lot.HighestRoadUnder(c, axis, beamHalf, roadHalf), lot.HighestRoadUnder(deckC, axis, deckHalf, roadHalf));
            float bottom = under + Headroom;
            if (bottom - lot.Ground > 30f || !lot.Free(c - (across * reach), axis, new Vector2(0.6f, 0.6f)) || !lot.Free(c + (across * reach), axis, new Vector2(0.6f, 0.6f))
                || !lot.FreeOverhead(c, axis, beamHalf))
            {
                continue;
            }

            lastDist = f.Distance;
            var beam = lot.Span("Beam", c, axis, beamHalf, bottom, bottom + 0.9f);
            beam.LocalScale = new Vector3(beamHalf.X * 2f, 0.9f, 0.9f);
            DistrictProps.Slab(beam);
            if (beams % 2 == 0)
            {
                // The deck's number, painted on the beam's face to oncoming drivers.
                var paint = new GameObject(beam, "LevelNumber") { LocalPosition = new Vector3(0, 0, -0.52f), LocalScale = new Vector3(5f / (beamHalf.X * 2f), 0.62f, 1f) };
                DistrictProps.Board(paint, deck, new Color(0.1f, 0.1f, 0.12f), ParkingArt.Yellow, glow: false);
            }

            var strip = lot.Span("StripLight", c, axis, new Vector2(lot.Route.Width / 2f, 0.15f), bottom - 0.1f, bottom);
            strip.Position += new Vector3(0, 0.05f, 0);
            strip.LocalScale = new Vector3(lot.Route.Width, 0.1f, 0.3f);
            DistrictProps.StripLight(strip);

            foreach (float side in new[] { -1f, 1f })
            {
                if (lot.Stand("Pillar", c + (across * side * reach), axis, new Vector2(0.6f, 0.6f), bottom - lot.Ground, out GameObject? pillar))
                {
                    DistrictProps.Pillar(pillar, bottom - lot.Ground);
                }
            }

            if (lot.FreeOverhead(deckC, axis, deckHalf))
            {
                float deckBottom = bottom + 0.9f;
                var slab = lot.Span("Ceiling", deckC, axis, deckHalf, deckBottom, deckBottom + 0.5f);
                slab.LocalScale = new Vector3(deckHalf.X * 2f, 0.5f, deckHalf.Y * 2f);
                DistrictProps.Slab(slab);
                foreach (float side in new[] { -1f, 1f })
                {
                    // Strip lights under the deck beside the road, and the deck's outer pillars.
                    var tube = lot.Span("StripLight", deckC + (across * side * (reach + 6f)), axis, new Vector2(0.15f, 5f), deckBottom - 0.1f, deckBottom);
                    tube.LocalScale = new Vector3(0.3f, 0.1f, 10f);
                    DistrictProps.StripLight(tube);
                    if (lot.Stand("Pillar", deckC + (across * side * (reach + 13.4f)), axis, new Vector2(0.6f, 0.6f), deckBottom - lot.Ground, out GameObject? post))
                    {
                        DistrictProps.Pillar(post, deckBottom - lot.Ground);
                    }
                }
            }

            beams++;
        }

        // Ramps up to the next deck beside the road.
        int ramps = 0;
        for (int i = 20; i < lot.Road.Count && ramps < 3; i += 37)
        {
            RoadFrame f = lot.Road[i];
            float side = ramps % 2 == 0 ? -1f : 1f;
            Vector2 c = Lot.Flat(f.Point) + (Lot.Flat2(f.Right) * side * (lot.KeepOff + 22f));
            float rise = f.Point.Y + Headroom - lot.Ground;
            if (lot.Stand("Ramp", c, Lot.Flat2(f.Forward), new Vector2(3.5f, 14f), rise, out GameObject? ramp, collide: false))
            {
                ramp.LocalScale = new Vector3(7f, rise, 28f);
                ramp.Position += new Vector3(0, rise / 2f, 0);
                DistrictProps.Ramp(ramp);
                ramp.AddComponent<BoxCollider>();
                ramps++;
            }
        }
    }

    private static void NightLamps(Lot lot)
    {
        // Tall lamps at the edge of the clearance, lit, each with a halo and a pool of light under it.
        const float Scale = 1.8f;
        int n = 0;
        for (int i = 3; i < lot.Road.Count; i += 12)
        {
            RoadFrame f = lot.Road[i];
            float side = (i / 12) % 2 == 0 ? 1f : -1f;
            Vector2 away = Lot.Flat2(f.Right) * side;
            // The footprint takes in the arm and the pool of light under the lantern.
            Vector2 c = Lot.Flat(f.Point) + (away * (lot.KeepOff + 3.05f));
            float baseY = MathF.Min(f.Point.Y - 1f, lot.Ground + (5f * Scale));
            if (!lot.Stand("Lamp", c, Lot.Flat2(f.Forward), new Vector2(3f, 0.4f), baseY + (4f * Scale) - lot.Ground, out GameObject? lamp, collide: false))
            {
                continue;
            }

            var post = new GameObject(lamp, "Post") { Position = new Vector3(c.X, baseY, c.Y), LocalScale = new Vector3(Scale) };
            PropKit.Lamp(post, -side);
            Vector3 head = post.TransformPoint(new Vector3(-side * 1.4f, 3.8f, 0f));
            DistrictProps.LampHalo(new GameObject(lamp, "Halo") { Position = head }, 3.2f);
            if (n % 4 == 0)
            {
                DistrictProps.LightPool(new GameObject(lamp, "Pool") { Position = new Vector3(head.X, lot.Ground + 0.12f, head.Z) }, 6f);
            }

            n++;
        }
    }

    [ProcessWide("the wet road of the rainy levels, made once")]
    private static readonly Lazy<Material> WetRoad = new(() => DistrictProps.Wet(ParkingArt.M.Road), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The course's road turned wet: every renderer that draws the road surface gets the wet surface.</summary>
    private static void Wet(GameObject courseRoot)
    {
        foreach (MeshRenderer r in courseRoot.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (ReferenceEquals(r.SharedMaterial, ParkingArt.M.Road))
            {
                r.SharedMaterial = WetRoad.Value;
            }
        }
    }

    /// <summary>
    /// The ground plan of one course while it is dressed: the road frames and how far to keep off them, what
    /// the course already stands beside its road, and what the dressing has placed so far.
    /// </summary>
    private sealed class Lot
    {
        private readonly List<DressPiece> _taken = new();

        public Lot(GameObject courseRoot, ParkingRoute route, Random rng)
        {
            Route = route;
            Road = route.Road;
            Rng = rng;
            KeepOff = ParkingDistricts.KeepOff(route);
            LowestRoad = Road.Min(f => f.Point.Y);
            Ground = courseRoot.FindChild("Ground") is { } g ? g.Position.Y + (g.LocalScale.Y / 2f) : LowestRoad - 3f;
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (RoadFrame f in Road)
            {
                min = Vector2.Min(min, Flat(f.Point));
                max = Vector2.Max(max, Flat(f.Point));
            }

            CentreXZ = (min + max) / 2f;
            HalfXZ = (max - min) / 2f;

            // What the course stands round its road: buildings and trees are scaled to their size.
            foreach (MeshRenderer r in courseRoot.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                GameObject o = r.GameObject;
                if (!o.ActiveSelf)
                {
                    continue; // made way for the district
                }

                Vector3 s = o.LossyScale;
                if (s.X > 120f || s.Z > 120f || o.Position.Y + (s.Y / 2f) < Ground + 0.3f)
                {
                    continue; // the ground and things lying flat on it
                }

                _taken.Add(new DressPiece(o.Name, Flat(o.Position), Flat2(o.Forward), new Vector2(MathF.Max(s.X / 2f, 1.2f), MathF.Max(s.Z / 2f, 1.2f)), float.MinValue, float.MaxValue, DressKind.Standing));
            }

            // The pads where a detached checkpoint puts the car back.
            foreach (int cp in route.Plan.Detached)
            {
                if (ParkingPoses.Respawn(cp, route.Plan.Level) is Pose p)
                {
                    _taken.Add(new DressPiece("Pad", Flat(p.Position), Vector2.UnitY, new Vector2(9f + Clearance), float.MinValue, float.MaxValue, DressKind.Standing));
                }
            }

            Root = new GameObject(courseRoot, "District");
        }

        public ParkingRoute Route { get; }

        public List<RoadFrame> Road { get; }

        public Random Rng { get; }

        public float KeepOff { get; }

        public float Ground { get; }

        public float LowestRoad { get; }

        public Vector2 CentreXZ { get; }

        public Vector2 HalfXZ { get; }

        public GameObject Root { get; }

        public List<DressPiece> Pieces { get; } = new();

        public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

        public static Vector2 Flat2(Vector3 v)
        {
            var f = new Vector2(v.X, v.Z);
            return f.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(f);
        }

        /// <summary>True when a footprint keeps <see cref="KeepOff"/> from every road frame and overlaps nothing standing.</summary>
        public bool Free(Vector2 c, Vector2 axis, Vector2 half, float bottom = float.MinValue, float top = float.MaxValue)
        {
            var piece = new DressPiece(string.Empty, c, axis, half, 0, 0, DressKind.Standing);
            foreach (RoadFrame f in Road)
            {
                if (piece.DistanceTo(Flat(f.Point)) < KeepOff)
                {
                    return false;
                }
            }

            foreach (DressPiece t in _taken)
            {
                if (t.Kind != DressKind.Flat && bottom < t.Top && top > t.Bottom && Overlap(piece, t))
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>True when a span over the road crosses no other span.</summary>
        public bool FreeOverhead(Vector2 c, Vector2 axis, Vector2 half)
        {
            var piece = new DressPiece(string.Empty, c, axis, half, 0, 0, DressKind.Overhead);
            return !Pieces.Any(p => p.Kind == DressKind.Overhead && Overlap(piece, p));
        }

        /// <summary>
        /// Places an object standing on the ground (or on <paramref name="bottom"/>) at <paramref name="c"/> if its
        /// footprint is free; its position is the footprint's centre at its foot, its rotation faces <paramref name="axis"/>.
        /// </summary>
        public bool Stand(string name, Vector2 c, Vector2 axis, Vector2 half, float height, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out GameObject? go,
            bool collide = true, float? bottom = null, bool flat = false)
        {
            go = null;
            float foot = bottom ?? Ground;
            if (!Free(c, axis, half, foot, foot + height))
            {
                return false;
            }

            var piece = new DressPiece(name, c, axis, half, foot, foot + height, flat ? DressKind.Flat : DressKind.Standing);
            Pieces.Add(piece);
            _taken.Add(piece);
            go = new GameObject(Root, name)
            {
                Position = new Vector3(c.X, foot, c.Y),
                Rotation = MathUtil.LookRotation(new Vector3(axis.X, 0, axis.Y), MathUtil.Up),
            };
            if (collide)
            {
                go.AddComponent<BoxCollider>().Size = new Vector3(half.X * 2f, height, half.Y * 2f);
                go.GetComponent<BoxCollider>()!.Center = new Vector3(0, height / 2f, 0);
            }

            return true;
        }

        /// <summary>
        /// Stands a big piece in the driver's view at the start: down the start's heading (or a little to either
        /// side of it) at the first place that is free, facing back towards the start.
        /// </summary>
        public bool Ahead(string name, Vector2 half, float height, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out GameObject? go)
        {
            RoadFrame start = Road[RoadPath.NearestFrame(Road, RoadPath.SurfaceUnder(Route.Poses[0]))];
            Vector2 dir = Flat2(start.Forward), across = new(dir.Y, -dir.X);
            for (float d = half.Y + 20f; d < 420f; d += 6f)
            {
                foreach (float side in new[] { 0f, -24f, 24f, -48f, 48f })
                {
                    if (Stand(name, Flat(start.Point) + (dir * d) + (across * side), dir, half, height, out go, collide: false))
                    {
                        return true;
                    }
                }
            }

            go = null;
            return false;
        }

        /// <summary>A span over the road from <paramref name="bottom"/> to <paramref name="top"/>, centred on <paramref name="c"/>.</summary>
        public GameObject Span(string name, Vector2 c, Vector2 axis, Vector2 half, float bottom, float top)
        {
            Pieces.Add(new DressPiece(name, c, axis, half, bottom, top, DressKind.Overhead));
            return new GameObject(Root, name)
            {
                Position = new Vector3(c.X, (bottom + top) / 2f, c.Y),
                Rotation = MathUtil.LookRotation(new Vector3(axis.X, 0, axis.Y), MathUtil.Up),
            };
        }

        /// <summary>A floor lying on the ground up to <paramref name="top"/> (kept below the lowest road).</summary>
        public void Lay(string name, Vector2 c, Vector2 axis, Vector2 half, float top, string kind, float tile)
        {
            top = MathF.Min(top, LowestRoad - 0.6f);
            float thick = MathF.Max(top - Ground + 0.5f, 0.2f);
            Pieces.Add(new DressPiece(name, c, axis, half, top - thick, top, DressKind.Flat));
            var go = new GameObject(Root, name)
            {
                Position = new Vector3(c.X, top - (thick / 2f), c.Y),
                Rotation = MathUtil.LookRotation(new Vector3(axis.X, 0, axis.Y), MathUtil.Up),
                LocalScale = new Vector3(half.X * 2f, thick, half.Y * 2f),
            };
            DistrictProps.Floor(go, kind, tile);
        }

        /// <summary>The highest road frame within <paramref name="reach"/> of a span's footprint, m.</summary>
        public float HighestRoadUnder(Vector2 c, Vector2 axis, Vector2 half, float reach)
        {
            var piece = new DressPiece(string.Empty, c, axis, half, 0, 0, DressKind.Overhead);
            float high = float.MinValue;
            foreach (RoadFrame f in Road)
            {
                if (piece.DistanceTo(Flat(f.Point)) <= reach)
                {
                    high = MathF.Max(high, f.Point.Y);
                }
            }

            return high;
        }

        /// <summary>How far along <paramref name="dir"/> the road (with its clearance) and everything standing reach.</summary>
        public float FarthestAlong(Vector2 dir)
        {
            float far = Road.Max(f => Vector2.Dot(Flat(f.Point), dir)) + KeepOff;
            foreach (DressPiece t in _taken)
            {
                far = MathF.Max(far, Vector2.Dot(t.Centre, dir) + t.Half.Length());
            }

            return far;
        }

        /// <summary>The nearest reach of the road along <paramref name="dir"/>.</summary>
        public float NearestAlong(Vector2 dir) => Road.Min(f => Vector2.Dot(Flat(f.Point), dir));

        /// <summary>The road's span across <paramref name="dir"/>.</summary>
        public (float Lo, float Hi) SpanAcross(Vector2 dir) => (Road.Min(f => Vector2.Dot(Flat(f.Point), dir)), Road.Max(f => Vector2.Dot(Flat(f.Point), dir)));

        private static bool Overlap(DressPiece a, DressPiece b)
        {
            foreach (Vector2 axis in new[] { a.Axis, a.Across, b.Axis, b.Across })
            {
                float ra = (a.Half.X * MathF.Abs(Vector2.Dot(a.Across, axis))) + (a.Half.Y * MathF.Abs(Vector2.Dot(a.Axis, axis)));
                float rb = (b.Half.X * MathF.Abs(Vector2.Dot(b.Across, axis))) + (b.Half.Y * MathF.Abs(Vector2.Dot(b.Axis, axis)));
                if (MathF.Abs(Vector2.Dot(b.Centre - a.Centre, axis)) > ra + rb)
                {
                    return false;
                }
            }

            return true;
        }
    }
}
