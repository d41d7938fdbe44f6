using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;
using Tarmac.Game.Scenery;

namespace Tarmac.Game.Scenes.Stunt;

/// <summary>
/// What each group of courses sets round its stunts, beside the colours <see cref="StuntLook"/> gives
/// them: golden hour dresses like an airfield (wind socks, cones, pennants, a container quay), sunset
/// with blue beacons (beacon posts, bulb strings, a dockside crane), the red dusk with flares (flare
/// stands, torches, a lighthouse) and the violet afterglow in neon (light bars, neon tubes, a lit
/// warehouse). All of it is drawn only, stands outside the road and its rails (on the landing pads, out
/// at their corners, wider than any car's line), and keeps low at a drop edge, under the drop camera's
/// view of the car going over.
/// </summary>
public static class StuntDressing
{
    /// <summary>Name prefix of every dressing object (the tests find them by it).</summary>
    public const string Prefix = "Dress";

    /// <summary>Tallest a drop edge's dressing stands over the road, m (the drop camera looks down past it).</summary>
    public const float EdgeHeight = 2.6f;

    /// <summary>How far out from the road's edge a drop edge's dressing stands, m (beyond the rail).</summary>
    public const float EdgeOut = 1.4f;

    private static Material Lamp(string key, Color c) => StuntArt.Flat("stunt-dress-" + key, c, ShadingKind.Emissive);

    private static Material Dark => StuntArt.Flat("stunt-dress-post", new Color(0.16f, 0.16f, 0.19f), gloss: 0.5f);

    private static Material Paint(string key, Color c, float gloss = 0.3f) => StuntArt.Flat("stunt-dress-" + key, c, gloss: gloss);

    /// <summary>A small steel bracket from the slab's side out to a prop standing beyond the rail.</summary>
    private static void Bracket(GameObject parent, float from, float to)
    {
        StuntArt.Prop(parent, "Bracket", Mesh.Box, new Vector3((from + to) / 2f, -0.6f, 0f), new Vector3(MathF.Abs(to - from) + 0.3f, 0.2f, 0.6f), Dark);
    }

    /// <summary>
    /// Dressing on both sides of a drop edge at <paramref name="edge"/> (road level, the road heading
    /// <paramref name="yaw"/>, <paramref name="width"/> wide).
    /// </summary>
    public static void DropEdge(GameObject root, string name, Vector3 edge, float yaw, float width, StuntLook look)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            var at = new GameObject(root, Prefix + name + (side < 0 ? "L" : "R")) { LocalPosition = edge, LocalEulerAngles = new Vector3(0, yaw, 0) };
            float x = side * ((width / 2f) + EdgeOut);
            var post = new GameObject(at, "Stand") { LocalPosition = new Vector3(x, 0f, -1.5f) };
            Bracket(post, -x + (side * width / 2f), 0f);
            StuntArt.Prop(post, "Socket", Mesh.Box, new Vector3(0, -0.3f, 0), new Vector3(0.4f, 0.6f, 0.4f), Dark);
            switch (look.Index)
            {
                case 0: // a wind sock on a short mast, blowing out over the water
                    StuntArt.Prop(post, "Mast", Mesh.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.12f, 2.4f, 0.12f), Paint("mast-white", new Color(0.92f, 0.92f, 0.9f)));
                    for (int i = 0; i < 4; i++)
                    {
                        Color band = i % 2 == 0 ? new Color(1f, 0.45f, 0.08f) : new Color(0.96f, 0.96f, 0.94f);
                        float r = 0.42f - (i * 0.07f);
                        StuntArt.Prop(post, "Sock" + i, Mesh.Cylinder, new Vector3(side * (0.35f + (i * 0.42f)), 2.25f - (i * 0.06f), 0), new Vector3(r, 0.42f, r),
                            Paint(i % 2 == 0 ? "sock-orange" : "sock-white", band), euler: new Vector3(0, 0, 90f - (side * 8f)));
                    }

                    break;
                case 1: // a beacon post with a blue lamp
                    StuntArt.Prop(post, "Post", Mesh.Box, new Vector3(0, 1f, 0), new Vector3(0.3f, 2f, 0.3f), Paint("post-white", new Color(0.9f, 0.9f, 0.92f)));
                    StuntArt.Prop(post, "Band", Mesh.Box, new Vector3(0, 1.4f, 0), new Vector3(0.32f, 0.3f, 0.32f), Paint("band-blue", look.RailStripe));
                    StuntArt.Prop(post, "Lamp", Mesh.Sphere, new Vector3(0, 2.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), Lamp("beacon-blue", new Color(0.3f, 0.8f, 1f)));
                    break;
                case 2: // a flare stand: a dark tripod with a burning pot
                    foreach (float a in new[] { 0f, 120f, 240f })
                    {
                        StuntArt.Prop(post, "Leg", Mesh.Box, new Vector3(0.25f * MathF.Sin(a * MathF.PI / 180f), 0.7f, 0.25f * MathF.Cos(a * MathF.PI / 180f)), new Vector3(0.08f, 1.5f, 0.08f), Dark,
                            euler: new Vector3(-10f * MathF.Cos(a * MathF.PI / 180f), 0, 10f * MathF.Sin(a * MathF.PI / 180f)));
                    }

                    StuntArt.Prop(post, "Pot", Mesh.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.6f, 0.3f, 0.6f), Dark);
                    StuntArt.Prop(post, "Flame", Mesh.Sphere, new Vector3(0, 1.95f, 0), new Vector3(0.5f, 0.8f, 0.5f), Lamp("flare", new Color(1f, 0.55f, 0.12f)));
                    break;
                default: // a neon light bar
                    StuntArt.Prop(post, "Foot", Mesh.Box, new Vector3(0, 0.1f, 0), new Vector3(0.6f, 0.2f, 0.6f), Dark);
                    StuntArt.Prop(post, "Tube", Mesh.Box, new Vector3(0, 1.3f, 0), new Vector3(0.16f, 2.3f, 0.16f), Lamp("neon-pink", look.DropArch));
                    StuntArt.Prop(post, "Tube2", Mesh.Box, new Vector3(0, 1.1f, 0.35f), new Vector3(0.12f, 1.8f, 0.12f), Lamp("neon-cyan", look.StartArch));
                    break;
            }
        }
    }

    /// <summary>
    /// Markers at the four corners of a landing pad starting at <paramref name="start"/> (road level, heading
    /// <paramref name="yaw"/>), <paramref name="width"/> by <paramref name="length"/>.
    /// </summary>
    public static void LandingPad(GameObject root, string name, Vector3 start, float yaw, float width, float length, StuntLook look)
    {
        var pad = new GameObject(root, Prefix + name) { LocalPosition = start, LocalEulerAngles = new Vector3(0, yaw, 0) };
        float x = (width / 2f) - 0.6f;
        foreach ((float sx, float z) in new[] { (-1f, 1f), (1f, 1f), (-1f, length - 1f), (1f, length - 1f), (-1f, length / 2f), (1f, length / 2f) })
        {
            var at = new GameObject(pad, "Corner") { LocalPosition = new Vector3(sx * x, 0f, z) };
            switch (look.Index)
            {
                case 0:
                    PropKit.Cone(new GameObject(at, "Cone") { LocalPosition = new Vector3(0, 0, -0.5f) });
                    PropKit.Cone(new GameObject(at, "Cone") { LocalPosition = new Vector3(0, 0, 0.5f) });
                    break;
                case 1:
                    StuntArt.Prop(at, "Post", Mesh.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.25f, 1f, 0.25f), Paint("post-white", new Color(0.9f, 0.9f, 0.92f)));
                    StuntArt.Prop(at, "Lamp", Mesh.Sphere, new Vector3(0, 1.1f, 0), new Vector3(0.35f, 0.35f, 0.35f), Lamp("beacon-blue", new Color(0.3f, 0.8f, 1f)));
                    break;
                case 2:
                    StuntArt.Prop(at, "Pot", Mesh.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(0.55f, 0.5f, 0.55f), Dark);
                    StuntArt.Prop(at, "Flame", Mesh.Sphere, new Vector3(0, 0.7f, 0), new Vector3(0.45f, 0.65f, 0.45f), Lamp("flare", new Color(1f, 0.55f, 0.12f)));
                    break;
                default:
                    StuntArt.Prop(at, "Strip", Mesh.Box, new Vector3(0, 0.06f, 0), new Vector3(0.2f, 0.12f, 4f), Lamp("neon-pink", look.DropArch));
                    StuntArt.Prop(at, "Pylon", Mesh.Box, new Vector3(0, 0.6f, 0), new Vector3(0.14f, 1.2f, 0.14f), Lamp("neon-cyan", look.StartArch));
                    break;
            }
        }
    }

    /// <summary>
    /// Trim on an arch whose posts stand <paramref name="half"/> either side of its centre and whose banner
    /// hangs at 7 m: pennants, bulbs, torches or neon, by group.
    /// </summary>
    public static void Arch(GameObject arch, float half, StuntLook look, Color banner)
    {
        var trim = new GameObject(arch, Prefix + "Trim");
        switch (look.Index)
        {
            case 0: // pennants on the post tops
                foreach (float side in new[] { -1f, 1f })
                {
                    StuntArt.Prop(trim, "Staff", Mesh.Cylinder, new Vector3(side * half, 8.6f, 0), new Vector3(0.06f, 1.6f, 0.06f), Dark);
                    StuntArt.Prop(trim, "Pennant", Mesh.Box, new Vector3(side * half + (side * 0.5f), 9.1f, 0), new Vector3(1f, 0.5f, 0.03f), Paint("pennant", banner));
                }

                break;
            case 1: // a string of bulbs under the banner
            {
                int n = Math.Max(4, (int)(half * 2f / 1.4f));
                for (int i = 0; i <= n; i++)
                {
                    float x = -half + (i * (half * 2f / n));
                    StuntArt.Prop(trim, "Bulb", Mesh.Sphere, new Vector3(x, 6.05f, 0), new Vector3(0.22f, 0.22f, 0.22f), Lamp("bulb", new Color(1f, 0.92f, 0.7f)));
                }

                break;
            }

            case 2: // torches on the post tops
                foreach (float side in new[] { -1f, 1f })
                {
                    StuntArt.Prop(trim, "Bowl", Mesh.Cylinder, new Vector3(side * half, 8.05f, 0), new Vector3(0.7f, 0.3f, 0.7f), Dark);
                    StuntArt.Prop(trim, "Flame", Mesh.Sphere, new Vector3(side * half, 8.55f, 0), new Vector3(0.55f, 0.9f, 0.55f), Lamp("flare", new Color(1f, 0.55f, 0.12f)));
                }

                break;
            default: // neon tubes up the posts' inner faces
                foreach (float side in new[] { -1f, 1f })
                {
                    StuntArt.Prop(trim, "Neon", Mesh.Box, new Vector3(side * (half - 0.34f), 3.4f, 0), new Vector3(0.08f, 6.4f, 0.12f), Lamp("neon-cyan", look.StartArch));
                }

                break;
        }
    }

    /// <summary>The harbour quay's group piece at <paramref name="quay"/> (its centre, water level), on the quay's far side from the moored ship, facing the courses.</summary>
    public static GameObject Harbour(Scene scene, Vector3 quay, StuntLook look)
    {
        var root = scene.Create(Prefix + "Harbour");
        root.Position = quay + new Vector3(-4f, 0f, 0f);
        var rng = new Random(7 + look.Index);
        switch (look.Index)
        {
            case 0: // stacked containers in several liveries
            {
                Color[] liveries = { new(0.75f, 0.2f, 0.12f), new(0.12f, 0.38f, 0.62f), new(0.9f, 0.62f, 0.1f), new(0.2f, 0.5f, 0.3f) };
                for (int i = 0; i < 7; i++)
                {
                    int col = i % 3, layer = i / 3, livery = rng.Next(liveries.Length);
                    StuntArt.Prop(root, "Container", Mesh.Box, new Vector3(-2.6f + (col * 2.6f), 1.3f + (layer * 2.6f), (float)(rng.NextDouble() - 0.5)), new Vector3(2.4f, 2.5f, 6f),
                        Paint("container" + livery.ToString(System.Globalization.CultureInfo.InvariantCulture), liveries[livery], 0.15f));
                }

                break;
            }

            case 1: // a dockside crane: two legs, a beam and a boom out over the water on the quay's open side
                foreach (float z in new[] { -3f, 3f })
                {
                    StuntArt.Prop(root, "Leg", Mesh.Box, new Vector3(0, 7f, z), new Vector3(0.8f, 14f, 0.8f), Paint("crane", new Color(0.95f, 0.7f, 0.1f)));
                }

                StuntArt.Prop(root, "Beam", Mesh.Box, new Vector3(0, 14.2f, 0), new Vector3(1f, 1f, 7.4f), Paint("crane", new Color(0.95f, 0.7f, 0.1f)));
                StuntArt.Prop(root, "Boom", Mesh.Box, new Vector3(-8f, 14.8f, 0), new Vector3(18f, 0.8f, 1f), Paint("crane", new Color(0.95f, 0.7f, 0.1f)));
                StuntArt.Prop(root, "Cab", Mesh.Box, new Vector3(-1.2f, 13f, 0), new Vector3(2f, 1.8f, 2f), Paint("crane-cab", new Color(0.85f, 0.85f, 0.88f)));
                StuntArt.Prop(root, "Light", Mesh.Sphere, new Vector3(-16.6f, 15.4f, 0), new Vector3(0.5f, 0.5f, 0.5f), Lamp("beacon-blue", new Color(0.3f, 0.8f, 1f)));
                break;
            case 2: // a lighthouse, red and white, its lamp lit
                for (int i = 0; i < 5; i++)
                {
                    StuntArt.Prop(root, "Tower", Mesh.Cylinder, new Vector3(0, 1.6f + (i * 3.2f), 0), new Vector3(3.4f - (i * 0.25f), 3.2f, 3.4f - (i * 0.25f)),
                        Paint(i % 2 == 0 ? "light-red" : "light-white", i % 2 == 0 ? new Color(0.78f, 0.12f, 0.12f) : new Color(0.94f, 0.94f, 0.92f)));
                }

                StuntArt.Prop(root, "Gallery", Mesh.Cylinder, new Vector3(0, 16.2f, 0), new Vector3(3.2f, 0.3f, 3.2f), Dark);
                StuntArt.Prop(root, "Lantern", Mesh.Cylinder, new Vector3(0, 17.3f, 0), new Vector3(1.6f, 1.8f, 1.6f), Lamp("lantern", new Color(1f, 0.85f, 0.5f)));
                StuntArt.Prop(root, "Cap", Mesh.Sphere, new Vector3(0, 18.4f, 0), new Vector3(1.8f, 1.2f, 1.8f), Paint("light-red", new Color(0.78f, 0.12f, 0.12f)));
                break;
            default: // a warehouse with a neon strip and lit doors
                StuntArt.Prop(root, "Shed", Mesh.Box, new Vector3(0, 3f, 0), new Vector3(8f, 6f, 14f), Paint("shed", new Color(0.3f, 0.28f, 0.36f)));
                StuntArt.Prop(root, "Roof", Mesh.Box, new Vector3(0, 6.3f, 0), new Vector3(8.6f, 0.6f, 14.6f), Dark);
                StuntArt.Prop(root, "Neon", Mesh.Box, new Vector3(-4.05f, 5.2f, 0), new Vector3(0.1f, 0.3f, 12f), Lamp("neon-pink", look.DropArch));
                StuntArt.Prop(root, "Door", Mesh.Box, new Vector3(-4.05f, 1.8f, -3f), new Vector3(0.1f, 3.2f, 3f), Lamp("neon-cyan", look.StartArch));
                StuntArt.Prop(root, "Door2", Mesh.Box, new Vector3(-4.05f, 1.8f, 3f), new Vector3(0.1f, 3.2f, 3f), Lamp("neon-cyan", look.StartArch));
                break;
        }

        return root;
    }
}
