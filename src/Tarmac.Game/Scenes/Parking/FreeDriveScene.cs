using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenery;
using Tarmac.Game.Stunt;
using Tarmac.Vehicle;
using Tarmac.Game.Scenes.Courses;
using Tarmac.Game.Scenes.Shared;

namespace Tarmac.Game.Scenes.Parking;

/// <summary>
/// The free-drive scene: a city district on a street grid, bounded by walls, hills and the sea; a practice
/// car park with a stopwatch, a ramp yard and a roundabout; traffic; the car, and the pause menu.
/// </summary>
public static class FreeDriveScene
{
    /// <summary>Street spacing of the district grid, m.</summary>
    public const float Block = 64f;

    /// <summary>Streets each way from the centre.</summary>
    public const int Streets = 4;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(Scene scene)
    {
        // The daytime downtown light of the first parking levels, so free drive looks like the same city.
        SkyLight day = ParkingDistricts.Lights(District.Downtown)[0];
        scene.Render.Skybox = day.Sky;
        day.ApplyTo(scene.Render);
        scene.Render.FogDensity = 0.0022f; // a little more haze: the streets run out to the hills and the sea

        float extent = (Streets * Block) + 40f;
        // The land ends at the shore in the east, where the harbour lies; the sea is beyond it.
        float west = -extent * 1.2f;
        var ground = scene.Create("Ground");
        ground.Position = new Vector3((west + FreeDriveScenery.ShoreX) / 2f, -0.5f, 0);
        ground.LocalScale = new Vector3(FreeDriveScenery.ShoreX - west, 1f, extent * 2.4f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = ParkingArt.M.DistrictGround;
        ground.AddComponent<BoxCollider>();
        Builder.Report(0.1f);

        var streets = scene.Create("Streets");
        for (int i = -Streets; i <= Streets; i++)
        {
            Street(streets, new Vector3(i * Block, 0.02f, -extent), MathUtil.Forward, extent * 2f);
            Street(streets, new Vector3(-extent, 0.03f, i * Block), MathUtil.Right, extent * 2f);
        }

        // The district's edge, all of it seen: walls and hills inland, the sea wall with its railing on the
        // shore, which a tall collider keeps the car behind.
        float rim = extent * 1.1f;
        FreeDriveYard.Edges(scene, rim, extent);
        var shore = scene.Create("EdgeWall");
        shore.Position = new Vector3(FreeDriveScenery.ShoreX + 0.5f, 3f, 0);
        shore.AddComponent<BoxCollider>().Size = new Vector3(1f, 6f, rim * 2f);

        // A low sea wall along the shore, where the east edge stops the car.
        var seaWall = scene.Create("SeaWall");
        seaWall.Position = new Vector3(FreeDriveScenery.ShoreX + 0.4f, 0.35f, 0);
        seaWall.LocalScale = new Vector3(0.8f, 0.7f, rim * 2f);
        seaWall.AddComponent<MeshRenderer>().SharedMaterial = ParkingArt.M.Pillar;

        Builder.Report(0.3f);
        PracticeStopwatch watch = City(scene, extent);
        FreeDriveYard.Roundabout(scene.Create("Junctions"));
        FreeDriveScenery.Build(scene);
        AmbientKit.TurnSky(scene, 1f);
        Builder.Report(0.8f);

        var car = ParkingCar.Build(scene, new Pose(new Vector3(3f, RoadPath.SurfaceDrop + 0.03f, -20f), Vector3.Zero));
        ParkingCar.ChaseCam(scene, car, stopAtSpot: false);
        ParkingSounds.ClickPlayer(scene);
        ParkingSounds.MusicPlayer(scene, "Music", ParkingSounds.LevelMusic, 0.3f);

        var gp3 = scene.Create("GamePlay3").AddComponent<GamePlay3>();
        var (group, _) = ParkingCar.Controls(scene, car, withLeftSet: false);
        gp3.canGroup = group;
        gp3.Vcpbtnspanel = group.GetComponent<DrivingControls>()!.ButtonPanel ?? group;

        var panels = ParkingUi.Canvas(scene, "Panels", 10);
        var pause = ParkingUi.Dimmer(panels, "Pausepanel");
        var card = ParkingUi.Card(pause, "Card", new Vector2(540, 560), "PAUSED");
        ParkingUi.Button(card, "Resume", "RESUME", gp3.Resume, Centre, new Vector2(0, 120), new Vector2(360, 86), ParkingArt.Teal, Key.Escape);
        ParkingUi.Button(card, "Restart", "RESTART", gp3.Restart, Centre, new Vector2(0, 25), new Vector2(360, 76), ParkingArt.Blue, Key.R);
        ParkingUi.Button(card, "Mode", "CHANGE MODE", gp3.Mode, Centre, new Vector2(0, -160), new Vector2(360, 76), ParkingArt.NavyLight);
        SettingsPanel.OverPause(panels, card, new Vector2(0, -68), new Vector2(360, 76), ParkingUi.Style, (p, n, l, op, at, size) => ParkingUi.Button(p, n, l, op, Centre, at, size, ParkingArt.NavyLight), savesLayout: true, ParkingSounds.Click, stuntRows: false);
        pause.SetActive(false);
        gp3.Pausepanel = pause;
        var focusPause = panels.AddComponent<PauseOnFocusLoss>();
        focusPause.Pause = gp3.Pause;
        focusPause.Panels = panels;

        var hud = ParkingUi.Canvas(scene, "HUD", 3);
        var title = ParkingUi.Panel(hud, "ModePill", new Vector2(0f, 1f), new Vector2(24, -20), new Vector2(260, 64), ParkingArt.Navy, 32f);
        ParkingUi.Label(title, "Text", "FREE DRIVE", 30, Vector2.Zero, new Vector2(250, 60), ParkingArt.Yellow, bold: true);
        var practice = ParkingUi.Panel(hud, "PracticePill", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(560, 56), ParkingArt.Navy, 28f);
        watch.Label = ParkingUi.Label(practice, "Stopwatch", string.Empty, 26, Vector2.Zero, new Vector2(540, 50), Color.White, bold: true);
        ParkingUi.IconButton(hud, "Pause", "II", gp3.Pause, new Vector2(1f, 1f), new Vector2(-20, -20), ParkingArt.NavyLight, Key.Escape).Focusable = false;
        ParkingUi.Button(hud, "controlchange", "STEERING", gp3.controlchange, new Vector2(1f, 1f), new Vector2(-130, -28), new Vector2(190, 66), ParkingArt.Blue, Key.C, 24f).Focusable = false;
        hud.AddComponent<Flow.RestartKey>().Restart = gp3.Restart;
        Builder.Report(1f);
    }

    private static void Street(GameObject parent, Vector3 from, Vector3 dir, float length)
    {
        var frames = new List<RoadFrame>();
        for (float d = 0; d <= length; d += 8f)
        {
            frames.Add(new RoadFrame(from + (dir * d), dir, MathUtil.Up, d));
        }

        var road = CourseBuilder.BuildRoad(parent, frames, 12f, collide: false);
        road.Name = "Street";
    }

    /// <summary>Block (grid cell) of the practice car park: ahead on the right of the start, its gate on the start's street.</summary>
    public static readonly (int X, int Z) PracticeBlock = (0, 0);

    /// <summary>Block of the ramp yard, across the street from the car park.</summary>
    public static readonly (int X, int Z) RampBlock = (-1, 0);

    private static PracticeStopwatch City(Scene scene, float extent)
    {
        var city = scene.Create("City");
        var rng = new Random(2024);
        PracticeStopwatch? watch = null;
        for (int bx = -Streets; bx < Streets; bx++)
        {
            for (int bz = -Streets; bz < Streets; bz++)
            {
                var centre = new Vector3((bx + 0.5f) * Block, 0, (bz + 0.5f) * Block);
                if ((bx, bz) == PracticeBlock)
                {
                    watch = FreeDriveYard.PracticeLot(city, centre, rng);
                    continue;
                }

                if ((bx, bz) == RampBlock)
                {
                    FreeDriveYard.RampYard(city, centre);
                    continue;
                }

                if ((bx + bz) % 5 == 0)
                {
                    Park(city, centre, rng);
                    continue;
                }

                // Kerbed block with two to four buildings.
                var kerb = new GameObject(city, "Block");
                kerb.Position = centre + new Vector3(0, 0.1f, 0);
                kerb.LocalScale = new Vector3(Block - 14f, 0.2f, Block - 14f);
                kerb.AddComponent<MeshRenderer>().SharedMaterial = ParkingArt.M.Pillar;
                kerb.AddComponent<BoxCollider>();
                int n = 2 + rng.Next(3);
                for (int k = 0; k < n; k++)
                {
                    float sx = 10f + (float)(rng.NextDouble() * 10f), sz = 10f + (float)(rng.NextDouble() * 10f);
                    float h = 10f + (float)(rng.NextDouble() * 45f);
                    var off = new Vector3(((k % 2) - 0.5f) * 22f, 0, ((k / 2) - 0.5f) * 22f);
                    var b = new GameObject(city, "Building");
                    b.Position = centre + off + new Vector3(0, h / 2f, 0);
                    b.LocalScale = new Vector3(sx, h, sz);
                    PropKit.Building(b, CityLook.Day, rng.Next(ParkingArt.M.Buildings.Length), (bx * 31) + (bz * 7) + k);
                    b.AddComponent<BoxCollider>();
                }
            }
        }

        return watch!;
    }

    private static void Park(GameObject city, Vector3 centre, Random rng)
    {
        var lawn = new GameObject(city, "Park");
        lawn.Position = centre + new Vector3(0, 0.05f, 0);
        lawn.LocalScale = new Vector3(Block - 14f, 0.1f, Block - 14f);
        lawn.AddComponent<MeshRenderer>().SharedMaterial = ParkingArt.M.Grass;
        for (int k = 0; k < 7; k++)
        {
            var p = centre + new Vector3((float)(rng.NextDouble() - 0.5) * 40f, 0, (float)(rng.NextDouble() - 0.5) * 40f);
            var tree = new GameObject(city, "Tree");
            tree.Position = p;
            PropKit.Tree(tree, 5.8f, (int)(p.X * 13f) + (int)(p.Z * 7f));
            tree.AddComponent<CapsuleCollider>().Radius = 0.4f;
        }
    }
}
