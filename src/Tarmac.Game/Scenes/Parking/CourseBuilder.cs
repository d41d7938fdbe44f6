using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Cameras;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenery;
using Tarmac.Vehicle;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Scenes.Parking;

/// <summary>
/// Turns a <see cref="CoursePlan"/> into the objects of one parking course under a root named "lvN": the
/// road (a drivable mesh with a static collider) through the start and checkpoint poses, checkpoint
/// gates with their lights, cones and barriers that count as crashes, coins, a coin reveal, the parking
/// bay with its spot and stop volume, the ground with its off-road zone, and the surroundings.
/// </summary>
public static class CourseBuilder
{
    /// <summary>What one course was built from, for tests and tools.</summary>
    public sealed record Built(GameObject Root, CoursePlan Plan, List<RoadFrame> Road, List<Pose> Route, List<(Pose Pose, float HalfSize)> Pads);

    /// <summary>The empty inactive root that stands in for course <paramref name="level"/> when another level is played.</summary>
    public static GameObject Empty(Scene scene, int level)
    {
        var root = scene.Create("lv" + level);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds course <paramref name="plan"/> in <paramref name="scene"/>; the root starts inactive. With
    /// <paramref name="drivingCamera"/> (the chase camera) the course also gets its side-view triggers.
    /// </summary>
    public static Built Build(Scene scene, CoursePlan plan, GameObject? drivingCamera = null)
    {
        var root = scene.Create("lv" + plan.Level);
        root.SetActive(false);
        var info = root.AddComponent<CourseInfo>();
        root.AddComponent<SoftObstacles>();
        info.ThreeStarsTimeLeft = plan.Stars.Three;
        info.TwoStarsTimeLeft = plan.Stars.Two;
        ParkingRoute course = ParkingRoute.Of(plan);
        info.Route = course;
        List<Pose> route = course.Poses;
        List<RoadFrame> road = course.Road;
        var rng = new Random((7919 * plan.Level) + 1);

        // The street ends where the car park's deck begins: inside it the deck is the surface.
        List<RoadFrame> street = road.Where(f => f.Distance <= course.ApronStart + RoadPath.SampleSpacing).ToList();
        BuildRoad(root, street, plan.RoadWidth);
        float groundY = BuildGround(root, road, plan);
        BuildPillars(root, street, plan.RoadWidth, groundY);
        BuildApronAndEdges(root, course, groundY);
        BuildCatchNets(root, street, plan.RoadWidth, groundY);

        var poseDistances = course.PoseDistances.ToList();
        StartLine(root, road, poseDistances[0], plan.RoadWidth);
        for (int k = 0; k < plan.Route.Length; k++)
        {
            info.Targets.Add(Checkpoint(root, road, poseDistances[k + 1], plan.Route[k], plan.RoadWidth));
        }

        float bayDist = course.BayDistance;
        Obstacles(root, course);
        ParkedCars(root, course);
        Coins(root, course);
        info.Targets.Add(Bay(root, course));
        LotFurniture(root, course, rng);

        var pads = new List<(Pose, float)>();
        foreach (int cp in plan.Detached)
        {
            Pose p = ParkingPoses.Respawn(cp, plan.Level)!.Value;
            Pad(root, p, 9f, "Pad" + cp);
            pads.Add((p, 9f));
        }

        Surroundings(root, road, plan, groundY, rng);
        if (drivingCamera != null)
        {
            SideViews(scene, root, road, plan, poseDistances, bayDist, drivingCamera);
        }

        return new Built(root, plan, road, route, pads);
    }

    // ---------------------------------------------------------------- side views

    /// <summary>Road before a checkpoint where a side view starts, m: the stretch round a pose is kept free of obstacles.</summary>
    public const float SideViewLead = 14f;

    /// <summary>
    /// Route checkpoints (indexes into the course's route) before which a side view cuts in: none. A parking
    /// course is driven at close quarters, and a cut to a camera beside the road leaves the player steering
    /// blind; the side views stay with the stunt game's open runs.
    /// </summary>
    public static int[] SideViewCheckpoints(CoursePlan plan) => Array.Empty<int>();

    /// <summary>
    /// Side-view triggers across the road <see cref="SideViewLead"/> m before chosen checkpoints, where no
    /// obstacle stands, far from the start and the bay: the camera beside the road ahead watches the car
    /// roll up to and through the gate, then hands back to the chase camera. Which of the three timings a
    /// course uses goes by its level.
    /// </summary>
    private static void SideViews(Scene scene, GameObject root, List<RoadFrame> road, CoursePlan plan, List<float> poseDistances, float bayDist,
        GameObject drivingCamera)
    {
        foreach (int k in SideViewCheckpoints(plan))
        {
            float d = poseDistances[k + 1] - SideViewLead;
            if (d - poseDistances[0] < 24f || d > bayDist - ParkingCourses.LaneRun - 20f)
            {
                continue; // too near the start, or in the approach to the bay
            }

            RoadFrame f = RoadPath.FrameAt(road, d);
            Vector3 fwd = Flat(f.Forward);
            float heading = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg;
            float zoneWidth = plan.RoadWidth + 4f;
            int timing = (plan.Level + k) % 3;
            SideViewTrigger trigger = timing switch
            {
                0 => (SideViewTrigger)CameraKit.SideView<SideViweCamera3>(scene, drivingCamera, f.Point, heading, zoneWidth),
                1 => CameraKit.SideView<SideViweCamera2>(scene, drivingCamera, f.Point, heading, zoneWidth),
                _ => CameraKit.SideView<SideViweCamera>(scene, drivingCamera, f.Point, heading, zoneWidth),
            };
            GameObject zone = trigger.GameObject;
            zone.Name = "SideView" + plan.Route[k];
            zone.SetParent(root, true);

            // The camera stands beside the road past the gate, between the road and the buildings, and
            // watches the car come through the gate and go by.
            float side = ((plan.Level / 2) + k) % 2 == 0 ? 1f : -1f;
            RoadFrame at = RoadPath.FrameAt(road, poseDistances[k + 1] + 11f);
            GameObject cam = trigger.sideviwecamera!;
            cam.Position = at.Point + (Flat(at.Right) * (side * ((plan.RoadWidth / 2f) + 4.5f))) + new Vector3(0f, 2.2f, 0f);
            cam.LookAt(f.Point + new Vector3(0f, 0.8f, 0f));
        }
    }

    // ---------------------------------------------------------------- road

    /// <summary>Adds a drivable road mesh (surface and sides, with its static collider) along <paramref name="road"/>.</summary>
    public static GameObject BuildRoad(GameObject root, List<RoadFrame> road, float width, bool collide = true)
    {
        float half = width / 2f;
        const float Skirt = 1.4f;
        int n = road.Count;
        var v = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        for (int i = 0; i < n; i++)
        {
            RoadFrame f = road[i];
            Vector3 l = f.Point - (f.Right * half), r = f.Point + (f.Right * half);
            float vv = f.Distance / 12f;
            v[(i * 4) + 0] = l;
            v[(i * 4) + 1] = r;
            v[(i * 4) + 2] = l - (f.Up * Skirt);
            v[(i * 4) + 3] = r - (f.Up * Skirt);
            uv[(i * 4) + 0] = new Vector2(0, vv);
            uv[(i * 4) + 1] = new Vector2(1, vv);
            uv[(i * 4) + 2] = new Vector2(0.01f, vv);
            uv[(i * 4) + 3] = new Vector2(0.99f, vv);
        }

        var t = new List<int>((n - 1) * 18);
        for (int i = 0; i + 1 < n; i++)
        {
            int a = i * 4, b = (i + 1) * 4;
            t.AddRange(new[] { a + 0, b + 0, a + 1, a + 1, b + 0, b + 1 }); // surface
            t.AddRange(new[] { b + 0, a + 0, a + 2, b + 0, a + 2, b + 2 }); // left side
            t.AddRange(new[] { a + 1, b + 1, b + 3, a + 1, b + 3, a + 3 }); // right side
        }

        // One mesh draws and collides: its triangles face up (and the skirts outward), as the engine winds fronts.
        var normals = new Vector3[v.Length];
        for (int i = 0; i < n; i++)
        {
            normals[(i * 4) + 0] = normals[(i * 4) + 1] = road[i].Up;
            normals[(i * 4) + 2] = -road[i].Right;
            normals[(i * 4) + 3] = road[i].Right;
        }

        Mesh mesh = Mesh.Custom(v, t.ToArray(), uv, normals);
        var go = new GameObject(root, "Road");
        go.AddComponent<MeshRenderer>().Mesh = mesh;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = ParkingArt.M.Road;
        if (collide)
        {
            go.AddComponent<MeshCollider>().Mesh = mesh;
        }

        return go;
    }

    private static void Pad(GameObject root, Pose pose, float half, string name)
    {
        Quaternion q = MathUtil.Euler(pose.Euler);
        Vector3 up = Vector3.Transform(MathUtil.Up, q);
        var go = new GameObject(root, name);
        go.Position = RoadPath.SurfaceUnder(pose) - (up * 0.5f);
        go.Rotation = q;
        go.LocalScale = new Vector3(half * 2, 1f, half * 2);
        go.AddComponent<MeshRenderer>().SharedMaterial = ParkingArt.M.Concrete;
        go.AddComponent<BoxCollider>();
    }

    private static float BuildGround(GameObject root, List<RoadFrame> road, CoursePlan plan)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (RoadFrame f in road)
        {
            min = Vector3.Min(min, f.Point);
            max = Vector3.Max(max, f.Point);
        }

        float groundY = min.Y - 3f;
        Vector3 centre = (min + max) / 2f;
        Vector3 size = new(max.X - min.X + 400f, 1f, max.Z - min.Z + 400f);

        var ground = new GameObject(root, "Ground");
        ground.Position = new Vector3(centre.X, groundY - 0.5f, centre.Z);
        ground.LocalScale = size;
        var gr = ground.AddComponent<MeshRenderer>();
        gr.SharedMaterial = plan.Theme == CourseTheme.Hills ? ParkingArt.M.Grass : ParkingArt.M.DistrictGround;
        gr.Mesh = PropKit.TiledBox(size, 600f); // the materials repeat 60 times a unit: one tile per 10 m
        gr.CastShadows = false;
        ground.AddComponent<BoxCollider>();

        // Leaving the road is a crash: a zone just over the ground.
        var off = new GameObject(root, "OffRoad") { Tag = Tags.Failed };
        off.Position = new Vector3(centre.X, groundY + 0.4f, centre.Z);
        off.AddComponent<BoxCollider>().IsTrigger = true;
        off.GetComponent<BoxCollider>()!.Size = new Vector3(size.X, 1.4f, size.Z);
        return groundY;
    }

    /// <summary>Depth of the crash zone under an elevated road, below its surface, m.</summary>
    public const float CatchDepth = 3f;

    /// <summary>
    /// Under every elevated stretch, a wide crash zone a little below the surface: a car that leaves the
    /// road counts as crashed within a second instead of falling to the ground. A stretch with other road
    /// beneath it within reach gets none, so no zone ever touches a car on the road.
    /// </summary>
    private static void BuildCatchNets(GameObject root, List<RoadFrame> road, float width, float groundY)
    {
        var group = new GameObject(root, "CatchNets");
        const int Span = 4;
        float half = (width / 2f) + 12f;
        for (int i = 0; i + Span < road.Count; i += Span)
        {
            RoadFrame a = road[i], b = road[i + Span];
            float top = MathF.Min(a.Point.Y, b.Point.Y) - CatchDepth;
            if (top - groundY < 3f)
            {
                continue; // the ground's own zone is close enough
            }

            Vector3 mid = (a.Point + b.Point) / 2f;
            Vector3 along = new(b.Point.X - a.Point.X, 0, b.Point.Z - a.Point.Z);
            float len = along.Length();
            if (len < 0.1f)
            {
                continue;
            }

            along /= len;
            var side = new Vector3(along.Z, 0, -along.X);
            bool clear = true;
            for (int j = 0; j < road.Count && clear; j++)
            {
                // Road further on (or back) of this same stretch never lies under it.
                if (MathF.Abs(road[j].Distance - a.Distance) < 25f || MathF.Abs(road[j].Distance - b.Distance) < 25f)
                {
                    continue;
                }

                Vector3 d = road[j].Point - mid;
                bool under = MathF.Abs(Vector3.Dot(d, side)) < half + (width / 2f) + 3f && MathF.Abs(Vector3.Dot(d, along)) < (len / 2f) + (width / 2f) + 3f;
                if (under && road[j].Point.Y < top + 3f && road[j].Point.Y > top - 12f)
                {
                    clear = false;
                }
            }

            if (!clear)
            {
                continue;
            }

            var net = new GameObject(group, "CatchNet") { Tag = Tags.Failed };
            net.Position = new Vector3(mid.X, top - 0.5f, mid.Z);
            net.Rotation = MathUtil.LookRotation(along, MathUtil.Up);
            TriggerBox(net, new Vector3(half * 2f, 1f, len + 0.5f));
        }
    }

    private static void BuildPillars(GameObject root, List<RoadFrame> road, float width, float groundY)
    {
        var group = new GameObject(root, "Pillars");
        for (int i = 4; i < road.Count; i += 8)
        {
            RoadFrame f = road[i];
            float h = f.Point.Y - 1.4f - groundY;
            if (h < 2.5f)
            {
                continue;
            }

            foreach (float side in new[] { -0.3f, 0.3f })
            {
                var p = new GameObject(group, "Pillar");
                p.Position = f.Point + (f.Right * (side * width)) - new Vector3(0, 1.4f + (h / 2f), 0);
                p.LocalScale = new Vector3(1.1f, h, 1.1f);
                var r = p.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Cylinder;
                r.SharedMaterial = ParkingArt.M.Pillar;
            }
        }
    }

    // ---------------------------------------------------------------- structure under the road

    /// <summary>Height of the parapet along every edge of the road and the apron, m.</summary>
    public const float ParapetHeight = 0.9f;

    /// <summary>Thickness of the parapet, m.</summary>
    public const float ParapetThickness = 0.3f;

    /// <summary>Friction of the parapets' faces: low, so a car pressed against one slides along it instead of being held.</summary>
    public const float ParapetFriction = 0.05f;

    /// <summary>
    /// The car park's deck round the lane and the bays, and the structure that carries the street and the
    /// deck: a retaining wall under each edge down to the ground and a parapet along it, with the open ends
    /// and the step from the street to the wider deck closed the same way. No edge drops off unrailed. The
    /// parapets are solid: a box collider per stretch (one long mesh collider slowed the car), tagged as the
    /// barriers are.
    /// </summary>
    private static void BuildApronAndEdges(GameObject root, ParkingRoute course, float groundY)
    {
        List<RoadFrame> road = course.Road;
        float half = course.Width / 2f, apronHalf = course.ApronHalf;
        List<RoadFrame> street = road.Where(f => f.Distance < course.ApronStart).ToList();
        street.Add(RoadPath.FrameAt(road, course.ApronStart));
        var lot = new List<RoadFrame>();
        int n = Math.Max(2, (int)MathF.Ceiling((course.Lot.Length + 3f) / RoadPath.SampleSpacing));
        for (int i = 0; i <= n; i++)
        {
            lot.Add(course.LotAt(-3f + ((course.Lot.Length + 3f) * i / n)));
        }

        // The deck sits a hair under the street so the two surfaces never fight where they overlap.
        List<RoadFrame> lowered = lot.ConvertAll(f => f with { Point = f.Point - (f.Up * 0.015f) });
        GameObject deck = BuildRoad(root, lowered, apronHalf * 2f);
        deck.Name = "Apron";
        deck.GetComponent<MeshRenderer>()!.SharedMaterial = ParkingArt.M.Asphalt; // an asphalt lot, as the practice yard

        var walls = new MeshBuild();
        var parapets = new MeshBuild();
        var solid = new GameObject(root, "ParapetColliders");
        foreach (float side in new[] { -1f, 1f })
        {
            if (street.Count > 1)
            {
                walls.Wall(street, side * half, groundY);
                parapets.Parapet(street, side * half);
                SolidParapet(solid, street, side * half);
            }

            walls.Wall(lowered, side * apronHalf, groundY);
            parapets.Parapet(lowered, side * apronHalf);
            SolidParapet(solid, lowered, side * apronHalf);
        }

        // The ends: across the start of the road, across the far end of the deck, and the step from the
        // street's edge out to the deck's on each side.
        RoadFrame first = road[0], last = lowered[^1], step = lowered[0];
        walls.Across(first, -half, half, groundY);
        parapets.AcrossParapet(first, -half, half, 1f);
        SolidAcross(solid, first, -half, half, 1f);
        walls.Across(last, -apronHalf, apronHalf, groundY);
        parapets.AcrossParapet(last, -apronHalf, apronHalf, -1f);
        SolidAcross(solid, last, -apronHalf, apronHalf, -1f);
        foreach (float side in new[] { -1f, 1f })
        {
            float a = MathF.Min(side * half, side * apronHalf), b = MathF.Max(side * half, side * apronHalf);
            walls.Across(step, a, b, groundY);
            parapets.AcrossParapet(step, a, b, 1f);
            SolidAcross(solid, step, a, b, 1f);
        }

        var wallGo = new GameObject(root, "RetainingWalls");
        var wr = wallGo.AddComponent<MeshRenderer>();
        wr.Mesh = walls.ToMesh();
        wr.SharedMaterial = ParkingArt.M.Pillar;
        wr.CastShadows = false;
        var railGo = new GameObject(root, "Parapets");
        Mesh railMesh = parapets.ToMesh();
        railGo.AddComponent<MeshRenderer>().Mesh = railMesh;
        railGo.GetComponent<MeshRenderer>()!.SharedMaterial = ParkingArt.M.Concrete;
    }

    /// <summary>Solid boxes along a parapet whose outer face is on the edge at <paramref name="lateral"/>, one per stretch between frames.</summary>
    private static void SolidParapet(GameObject group, List<RoadFrame> frames, float lateral)
    {
        float inner = lateral - (MathF.Sign(lateral) * ParapetThickness / 2f);
        for (int i = 0; i + 1 < frames.Count; i++)
        {
            RoadFrame p = frames[i], q = frames[i + 1];
            Vector3 a = p.Point + (p.Right * inner), b = q.Point + (q.Right * inner);
            float len = Vector3.Distance(a, b);
            if (len < 0.05f)
            {
                continue;
            }

            Vector3 up = Vector3.Normalize(p.Up + q.Up);
            var go = new GameObject(group, "Parapet") { Tag = Tags.Failed };
            go.Position = ((a + b) / 2f) + (up * (ParapetHeight / 2f));
            go.Rotation = MathUtil.LookRotation((b - a) / len, up);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(ParapetThickness, ParapetHeight, len);
            box.Friction = ParapetFriction;

            // A round post at each joint, as thick as the parapet: on a bend the stretches' square ends
            // would stand proud of the face (a corner that stops a sliding car dead); the post rounds them
            // off and closes the gap between them.
            var joint = new GameObject(group, "ParapetJoint") { Tag = Tags.Failed };
            joint.Position = a + (up * (ParapetHeight / 2f));
            joint.Rotation = go.Rotation;
            var post = joint.AddComponent<CapsuleCollider>();
            post.Radius = ParapetThickness / 2f;
            post.Height = ParapetHeight;
            post.Friction = ParapetFriction;
        }
    }

    private static void SolidAcross(GameObject group, RoadFrame f, float a, float b, float inward)
    {
        var go = new GameObject(group, "Parapet") { Tag = Tags.Failed };
        go.Position = f.Point + (f.Right * ((a + b) / 2f)) + (f.Forward * (inward * ParapetThickness / 2f)) + (f.Up * (ParapetHeight / 2f));
        go.Rotation = MathUtil.LookRotation(f.Forward, f.Up);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(MathF.Abs(b - a), ParapetHeight, ParapetThickness);
        box.Friction = ParapetFriction;
    }

    /// <summary>Flat-shaded quads gathered into one mesh; each quad is wound to face the way asked.</summary>
    private sealed class MeshBuild
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing)
        {
            // a, b, c, d go round the quad.
            Vector3 n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-10f)
            {
                n = Vector3.Cross(c - a, d - a);
            }

            bool flip = Vector3.Dot(n, facing) < 0f;
            int o = _v.Count;
            _v.AddRange(new[] { a, b, c, d });
            Vector3 nn = Vector3.Normalize(facing);
            _n.AddRange(new[] { nn, nn, nn, nn });
            float len = Vector3.Distance(a, b) / 4f, h = Vector3.Distance(b, c) / 4f;
            _uv.AddRange(new[] { new Vector2(0, 0), new Vector2(len, 0), new Vector2(len, h), new Vector2(0, h) });
            _t.AddRange(flip ? new[] { o, o + 2, o + 1, o, o + 3, o + 2 } : new[] { o, o + 1, o + 2, o, o + 2, o + 3 });
        }

        /// <summary>A wall from the deck's edge at <paramref name="lateral"/> down to the ground, facing out.</summary>
        public void Wall(List<RoadFrame> frames, float lateral, float groundY)
        {
            for (int i = 0; i + 1 < frames.Count; i++)
            {
                RoadFrame p = frames[i], q = frames[i + 1];
                Vector3 a = p.Point + (p.Right * lateral) - (p.Up * 0.2f), b = q.Point + (q.Right * lateral) - (q.Up * 0.2f);
                Quad(a, b, b with { Y = groundY }, a with { Y = groundY }, Flat(p.Right) * MathF.Sign(lateral));
            }
        }

        /// <summary>A parapet standing on the deck, its outer face on the edge at <paramref name="lateral"/>.</summary>
        public void Parapet(List<RoadFrame> frames, float lateral)
        {
            float s = MathF.Sign(lateral), inner = lateral - (s * ParapetThickness);
            for (int i = 0; i + 1 < frames.Count; i++)
            {
                RoadFrame p = frames[i], q = frames[i + 1];
                Vector3 po = p.Point + (p.Right * lateral), qo = q.Point + (q.Right * lateral);
                Vector3 pi = p.Point + (p.Right * inner), qi = q.Point + (q.Right * inner);
                Vector3 pu = p.Up * ParapetHeight, qu = q.Up * ParapetHeight;
                Quad(pi, qi, qi + qu, pi + pu, -p.Right * s);
                Quad(pi + pu, qi + qu, qo + qu, po + pu, p.Up);
                Quad(po, qo, qo + qu, po + pu, p.Right * s);
            }
        }

        /// <summary>A wall across the deck's end at <paramref name="f"/>, from lateral <paramref name="a"/> to <paramref name="b"/>, down to the ground.</summary>
        public void Across(RoadFrame f, float a, float b, float groundY)
        {
            Vector3 pa = f.Point + (f.Right * a) - (f.Up * 0.2f), pb = f.Point + (f.Right * b) - (f.Up * 0.2f);
            Quad(pa, pb, pb with { Y = groundY }, pa with { Y = groundY }, Flat(f.Forward));
            Quad(pa, pb, pb with { Y = groundY }, pa with { Y = groundY }, -Flat(f.Forward));
        }

        /// <summary>A parapet across the deck at <paramref name="f"/>, its thickness on the side <paramref name="inward"/> points to (along the road).</summary>
        public void AcrossParapet(RoadFrame f, float a, float b, float inward)
        {
            Vector3 pa = f.Point + (f.Right * a), pb = f.Point + (f.Right * b);
            Vector3 t = f.Forward * (inward * ParapetThickness), u = f.Up * ParapetHeight;
            Quad(pa + t, pb + t, pb + t + u, pa + t + u, f.Forward * inward);
            Quad(pa + u, pb + u, pb + t + u, pa + t + u, f.Up);
            Quad(pa, pb, pb + u, pa + u, -f.Forward * inward);
        }

        public Mesh ToMesh() => Mesh.Custom(_v.ToArray(), _t.ToArray(), _uv.ToArray(), _n.ToArray());
    }

    // ---------------------------------------------------------------- lot furniture

    /// <summary>
    /// What makes the deck read as a car park: lamp posts just outside its edges, the blue "P" sign and a pay
    /// machine by the way in, and trees at its far corners. None of it stands on the deck, so none of it is in
    /// the way.
    /// </summary>
    private static void LotFurniture(GameObject root, ParkingRoute course, Random rng)
    {
        var group = new GameObject(root, "LotFurniture");
        float edge = course.ApronHalf + 0.5f;
        LotLayout lot = course.Lot;
        for (float s = 4f; s < lot.Length - 2f; s += 13f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var lamp = Placed(group, "LotLamp", course.LotAt(s + (side > 0 ? 6f : 0f)), side * edge);
                PropKit.Lamp(lamp, -side);
            }
        }

        // By the way in: the sign and the pay machine, on the side away from the bay.
        float away = -lot.Side;
        var sign = Placed(group, "ParkingSign", course.LotAt(-1f), away * (edge + 0.4f));
        sign.Rotation *= MathUtil.Euler(0f, 180f, 0f);
        DistrictProps.SignPost(sign, "P", Color.White, new Color(0.1f, 0.32f, 0.78f));
        var pay = Placed(group, "PayMachine", course.LotAt(2.5f), away * (edge + 0.2f));
        pay.Rotation *= MathUtil.Euler(0f, away * -90f, 0f);
        Part(pay, "Cabinet", Mesh.Box, ParkingArt.M.LampPost, new Vector3(0f, 0.8f, 0f), new Vector3(0.6f, 1.6f, 0.45f));
        Part(pay, "Panel", Mesh.Box, ParkingArt.M.GatePost, new Vector3(0f, 1.1f, -0.235f), new Vector3(0.46f, 0.5f, 0.02f));
        Part(pay, "Screen", Mesh.Box, ParkingArt.M.LightGreen, new Vector3(0f, 1.22f, -0.25f), new Vector3(0.3f, 0.14f, 0.02f));
        Part(pay, "Slot", Mesh.Box, ParkingArt.M.Barrier, new Vector3(0f, 0.95f, -0.25f), new Vector3(0.2f, 0.05f, 0.02f));
        Part(pay, "Hood", Mesh.Box, ParkingArt.M.Pillar, new Vector3(0f, 1.66f, -0.05f), new Vector3(0.7f, 0.1f, 0.6f));

        // Trees at the far corners and part way along, a little different each.
        foreach (float s in new[] { lot.Length * 0.45f, lot.Length + 2f })
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var tree = Placed(group, "Tree", course.LotAt(s), side * (edge + 2.6f));
                float k = 0.85f + (0.3f * (float)rng.NextDouble());
                Part(tree, "Trunk", Mesh.Cylinder, ParkingArt.M.Trunk, new Vector3(0f, -0.5f, 0f), new Vector3(0.45f * k, 6f * k, 0.45f * k));
                Part(tree, "Crown", Mesh.Sphere, ParkingArt.M.Leaves, new Vector3(0f, 3.6f * k, 0f), new Vector3(4.2f * k, 3.8f * k, 4.2f * k));
            }
        }
    }

    // ---------------------------------------------------------------- parked cars

    /// <summary>
    /// The parked cars of <paramref name="course"/> with the painted lines of their bays: each is a lofted
    /// body on its wheels tagged "Failed" with a crash box over its footprint.
    /// </summary>
    private static void ParkedCars(GameObject root, ParkingRoute course)
    {
        var group = new GameObject(root, "ParkedCars");
        Material[] paints = ParkedPaints.Select(c => new Material("parked-paint", c) { Gloss = 0.6f }).ToArray();
        foreach (ParkedCar car in course.Parked)
        {
            RoadFrame f = course.LotAt(car.Distance);
            var slot = Placed(group, "ParkedBay", f, car.Lateral, 0.02f);
            slot.Rotation = MathUtil.LookRotation(f.Forward, f.Up) * MathUtil.Euler(0f, car.Turn, 0f);
            bool kerbside = course.Kind == BayKind.Parallel && car.Turn == 0f;
            float bayW = kerbside ? 2.5f : ParkingRoute.SideBayPitch - 0.15f;
            foreach (float x in new[] { -bayW / 2f, bayW / 2f })
            {
                Part(slot, "Line", Mesh.Box, ParkingArt.M.BayLine, new Vector3(x, 0.01f, 0f), new Vector3(0.12f, 0.02f, kerbside ? 6.4f : 5.2f));
            }

            if (!kerbside)
            {
                // The wheel stop at the bay's far end.
                Part(slot, "WheelStop", Mesh.Box, ParkingArt.M.Pillar, new Vector3(0f, 0.07f, ParkingRoute.CarHalfLength + 0.1f), new Vector3(1.7f, 0.14f, 0.22f));
            }

            var go = new GameObject(slot, "ParkedCar") { Tag = Tags.Failed };
            go.LocalPosition = Vector3.Zero;
            CarBodyKind kind = ParkedKinds[car.Look % ParkedKinds.Length];
            var shell = new GameObject(go, "Body") { LocalPosition = new Vector3(0, ParkedWheelRadius - CarShapes.WheelY, 0) };
            CarShapes.Dress(shell, kind, paints[(car.Look / ParkedKinds.Length) % paints.Length], CarMaterials.HeadLight, CarMaterials.TailLight);
            foreach (var (x, z) in new[] { (-0.86f, CarShapes.AxleZ[0]), (0.86f, CarShapes.AxleZ[0]), (-0.86f, CarShapes.AxleZ[1]), (0.86f, CarShapes.AxleZ[1]) })
            {
                var pivot = new GameObject(go, "Wheel") { LocalPosition = new Vector3(x, ParkedWheelRadius, z) };
                CarShapes.Wheel(pivot, x < 0 ? -1f : 1f, ParkedWheelRadius);
            }

            SolidInside(go, new Vector3(ParkingRoute.CarHalfWidth * 2f, 1.5f, ParkingRoute.CarHalfLength * 2f), new Vector3(0, 0.75f, 0));
            root.GetComponent<SoftObstacles>()?.Members.Add(go);
        }
    }

    private const float ParkedWheelRadius = 0.36f;

    private static readonly CarBodyKind[] ParkedKinds = { CarBodyKind.Hatchback, CarBodyKind.Saloon, CarBodyKind.Van, CarBodyKind.Pickup, CarBodyKind.Saloon, CarBodyKind.Hatchback };

    private static readonly Color[] ParkedPaints =
    {
        new(0.78f, 0.1f, 0.1f), new(0.1f, 0.25f, 0.62f), new(0.92f, 0.92f, 0.9f), new(0.12f, 0.12f, 0.13f),
        new(0.55f, 0.57f, 0.6f), new(0.16f, 0.45f, 0.22f), new(0.9f, 0.7f, 0.12f), new(0.35f, 0.2f, 0.45f),
    };

    // ---------------------------------------------------------------- course furniture

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material mat, Vector3 localPos, Vector3 scale)
    {
        var go = new GameObject(parent, name);
        go.LocalPosition = localPos;
        go.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        return go;
    }

    private static GameObject Placed(GameObject parent, string name, RoadFrame f, float lateral, float lift = 0f)
    {
        var go = new GameObject(parent, name);
        go.Position = f.Point + (f.Right * lateral) + (f.Up * lift);
        go.Rotation = MathUtil.LookRotation(f.Forward, f.Up);
        return go;
    }

    private static BoxCollider TriggerBox(GameObject go, Vector3 size, Vector3 centre = default)
    {
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        c.Center = centre;
        return c;
    }

    /// <summary>
    /// A touch volume of <paramref name="size"/> that reports the touch (a crash or a scrape, by the object's
    /// tag) round a solid box a little smaller that the car cannot drive through.
    /// </summary>
    private static void SolidInside(GameObject go, Vector3 size, Vector3 centre = default)
    {
        TriggerBox(go, size, centre);
        var solid = go.AddComponent<BoxCollider>();
        solid.Size = Vector3.Max(size - new Vector3(2f * TouchMargin), new Vector3(0.05f));
        solid.Center = centre;
    }

    /// <summary>How far a touch volume reaches beyond the solid inside it, m.</summary>
    private const float TouchMargin = 0.08f;

    private static void StartLine(GameObject root, List<RoadFrame> road, float dist, float width)
    {
        var line = Placed(root, "StartLine", RoadPath.FrameAt(road, dist - 3f), 0f, 0.02f);
        Part(line, "Checker", Mesh.Box, ParkingArt.M.Checker, Vector3.Zero, new Vector3(width - 1f, 0.02f, 1.2f));
    }

    private static GameObject Checkpoint(GameObject root, List<RoadFrame> road, float dist, int number, float width)
    {
        RoadFrame f = RoadPath.FrameAt(road, dist);
        var gate = Placed(root, "Gate" + number, f, 0f);
        // The posts stand on the road just inside the parapets, never out over the edge.
        float half = (width / 2f) - ParapetThickness - 0.3f;
        Part(gate, "PostL", Mesh.Box, ParkingArt.M.GatePost, new Vector3(-half, 2.6f, 0), new Vector3(0.5f, 5.2f, 0.5f));
        Part(gate, "PostR", Mesh.Box, ParkingArt.M.GatePost, new Vector3(half, 2.6f, 0), new Vector3(0.5f, 5.2f, 0.5f));
        Part(gate, "Beam", Mesh.Box, ParkingArt.M.GatePost, new Vector3(0, 5.2f, 0), new Vector3((half * 2) + 0.5f, 0.6f, 0.6f));
        var low = new GameObject(gate, "Low");
        var high = new GameObject(gate, "High");
        high.SetActive(false);
        for (int i = -2; i <= 2; i++)
        {
            Part(low, "Lamp", Mesh.Sphere, ParkingArt.M.LightRed, new Vector3(i * half / 3f, 5.2f, -0.35f), new Vector3(0.45f, 0.45f, 0.2f));
            Part(high, "Lamp", Mesh.Sphere, ParkingArt.M.LightGreen, new Vector3(i * half / 3f, 5.2f, -0.35f), new Vector3(0.45f, 0.45f, 0.2f));
        }

        // The lights switch as the car rolls under the gate; the checkpoint counts where the car respawns.
        var lights = Placed(root, "GateLights" + number, RoadPath.FrameAt(road, dist - 7f), 0f);
        TriggerBox(lights, new Vector3(width, 5f, 1.5f), new Vector3(0, 2.5f, 0));
        var chk = lights.AddComponent<Chk_Lights>();
        chk.Low = low;
        chk.High = high;

        var trigger = Placed(root, "Check" + number, f, 0f);
        trigger.Tag = Tags.CheckPrefix + number;
        TriggerBox(trigger, new Vector3(width, 5f, 3f), new Vector3(0, 2.5f, 0));
        return gate;
    }

    private static void Obstacles(GameObject root, ParkingRoute course)
    {
        var group = new GameObject(root, "Obstacles");
        foreach (RoadObstacle o in course.Obstacles)
        {
            RoadFrame f = course.At(o.Distance);
            if (o.IsBarrier)
            {
                Barrier(group, f, o.Lateral, ParkingRoute.BarrierHalfSpan * 2f);
            }
            else
            {
                Cone(group, f, o.Lateral);
            }
        }

        // The barrier-lined lane down the car park's aisle; a kerbside row has its parked cars for a kerb.
        float lane = course.Plan.LaneWidth / 2f;
        int k = 0;
        for (float d = 0f; d < course.Lot.RailEnd - 0.2f; d += 2.4f, k++)
        {
            RoadFrame f = course.LotAt(d + 1.2f);
            Material m = k % 2 == 0 ? ParkingArt.M.Barrier : ParkingArt.M.BarrierDark;
            foreach (float side in new[] { -1f, 1f })
            {
                if (course.Kind != BayKind.Parallel || side != course.Lot.Side)
                {
                    Rail(group, f, side * (lane + 0.2f), 2.4f, m);
                }
            }
        }
    }

    private static void Cone(GameObject parent, RoadFrame f, float lateral)
    {
        var cone = Placed(parent, "Cone", f, lateral);
        cone.Tag = Tags.Failed;
        PropKit.Cone(cone);
        TriggerBox(cone, new Vector3(0.7f, 1f, 0.7f), new Vector3(0, 0.5f, 0));
    }

    private static void Barrier(GameObject parent, RoadFrame f, float lateral, float length)
    {
        var b = Placed(parent, "Barrier", f, lateral);
        b.Tag = Tags.Failed;
        b.Rotation = MathUtil.LookRotation(f.Right, f.Up);
        PropKit.Barrier(b, length);
        TriggerBox(b, new Vector3(0.6f, 1f, length), new Vector3(0, 0.5f, 0));
    }

    private static void Rail(GameObject parent, RoadFrame f, float lateral, float length, Material material)
    {
        var r = Placed(parent, "Rail", f, lateral);
        r.Tag = Tags.Failed;
        PropKit.Rail(r, dark: ReferenceEquals(material, ParkingArt.M.BarrierDark));
        TriggerBox(r, new Vector3(0.4f, 0.9f, length), new Vector3(0, 0.45f, 0));
    }

    private static void CoinAt(GameObject parent, RoadFrame f, float lateral)
    {
        var coin = Placed(parent, "Coin", f, lateral, 1.0f);
        coin.Tag = Tags.Coin;
        var disc = Part(coin, "Disc", Mesh.Cylinder, ParkingArt.M.Coin, Vector3.Zero, new Vector3(0.9f, 0.12f, 0.9f));
        disc.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        coin.AddComponent<SphereCollider>().IsTrigger = true;
        coin.GetComponent<SphereCollider>()!.Radius = 0.8f;
        coin.AddComponent<CoinSpin>();
        EventFx.Sparkle(coin, EventFx.CoinGlint);
    }

    /// <summary>Coins on the centre line between the start and the first obstacle: enough for one continue.</summary>
    public const int LeadCoins = 5;

    /// <summary>
    /// Road distance of the first crash volume that stands on the road after <paramref name="from"/>, m;
    /// the bay's distance when none does. Zones wider than the road (for leaving it) are not obstacles on it,
    /// nor are the solid parapets along its edges.
    /// </summary>
    public static float FirstObstacle(GameObject root, List<RoadFrame> road, float roadWidth, float from, float bayDist)
    {
        float first = bayDist;
        foreach (var c in root.GetComponentsInChildren<Collider>(true))
        {
            if (c.Tag != Tags.Failed || !c.IsTrigger || (c is BoxCollider box && MathF.Max(box.Size.X, box.Size.Z) > roadWidth))
            {
                continue;
            }

            RoadFrame f = road[RoadPath.NearestFrame(road, c.GameObject.Position)];
            Vector3 offset = c.GameObject.Position - f.Point;
            float lateral = MathF.Abs(Vector3.Dot(offset, f.Right));
            if (f.Distance > from && f.Distance < first && lateral < (roadWidth / 2f) + 0.5f && MathF.Abs(Vector3.Dot(offset, f.Up)) < 2.5f)
            {
                first = f.Distance;
            }
        }

        return first;
    }

    private static void Coins(GameObject root, ParkingRoute course)
    {
        var group = new GameObject(root, "Coins");
        List<RoadFrame> road = course.Road;

        // A row straight ahead of the start, all taken before the first obstacle: a newcomer's first crash
        // can be paid for.
        float leadFrom = course.StartDistance + 5f;
        float leadTo = FirstObstacle(root, road, course.Width, course.StartDistance, course.BayDistance) - 4f;
        float leadStep = Math.Clamp((leadTo - leadFrom) / (LeadCoins - 1), 1.6f, 3f);
        for (int k = 0; k < LeadCoins; k++)
        {
            CoinAt(group, RoadPath.FrameAt(road, leadFrom + (k * leadStep)), 0f);
        }

        foreach (var (d, lateral) in course.CoinRows)
        {
            for (int k = 0; k < 5; k++)
            {
                CoinAt(group, RoadPath.FrameAt(road, d + (k * 3f)), lateral);
            }
        }

        // A hidden row that shows when the car rolls through the reveal zone.
        float from = course.StartDistance + 10f;
        float reveal = from + ((course.LaneStart - from) * 0.5f);
        var zone = Placed(root, "CoinReveal", RoadPath.FrameAt(road, reveal), 0f);
        TriggerBox(zone, new Vector3(course.Width, 4f, 2f), new Vector3(0, 2f, 0));
        var hidden = new GameObject(root, "BonusCoins");
        for (int k = 0; k < 6; k++)
        {
            CoinAt(hidden, RoadPath.FrameAt(road, reveal + 8f + (k * 3f)), 0f);
        }

        hidden.SetActive(false);
        zone.AddComponent<Coins_Generate>().CoinsGroup = hidden;
    }

    /// <summary>Height of a garage's walls and roof over the deck, m.</summary>
    public const float GarageHeight = 2.6f;

    private static GameObject Bay(GameObject root, ParkingRoute course)
    {
        CoursePlan plan = course.Plan;
        RoadFrame f = course.Bay;
        var bay = Placed(root, "ParkingBay", f, 0f);
        float width = course.Lot.BayWidth, length = course.Lot.BayLength;
        float half = width / 2f;
        float lane = plan.LaneWidth / 2f;
        float depth = length / 2f;
        Part(bay, "Floor", Mesh.Box, ParkingArt.M.BayFloor, new Vector3(0, 0.02f, 0), new Vector3(width, 0.02f, length));
        var lines = new List<MeshRenderer>
        {
            Part(bay, "LineL", Mesh.Box, ParkingArt.M.BayLine, new Vector3(-half + 0.1f, 0.03f, 0), new Vector3(0.15f, 0.02f, length)).GetComponent<MeshRenderer>()!,
            Part(bay, "LineR", Mesh.Box, ParkingArt.M.BayLine, new Vector3(half - 0.1f, 0.03f, 0), new Vector3(0.15f, 0.02f, length)).GetComponent<MeshRenderer>()!,
            Part(bay, "LineBack", Mesh.Box, ParkingArt.M.BayLine, new Vector3(0, 0.03f, depth - 0.1f), new Vector3(width, 0.02f, 0.15f)).GetComponent<MeshRenderer>()!,
        };
        if (course.Kind == BayKind.Parallel)
        {
            lines.Add(Part(bay, "LineFront", Mesh.Box, ParkingArt.M.BayLine, new Vector3(0, 0.03f, -depth + 0.1f), new Vector3(width, 0.02f, 0.15f)).GetComponent<MeshRenderer>()!);
        }

        var soft = new List<GameObject>();
        bool isGarage = course.Kind == BayKind.Garage;
        void Wall(string name, Vector3 centre, Vector3 size)
        {
            var w = new GameObject(bay, name) { Tag = Tags.Failed };
            w.LocalPosition = centre;
            if (isGarage && size.Y > 1.5f)
            {
                // A garage's wall: rendered block above, the striped crash skirt along its foot.
                Part(w, "Block", Mesh.Box, ParkingArt.M.Pillar, Vector3.Zero, size);
                var skirt = new Vector3(size.X + 0.04f, 0.9f, size.Z + 0.04f);
                PropKit.BarrierWall(Part(w, "Skirt", Mesh.Box, ParkingArt.M.Barrier, new Vector3(0f, 0.45f - (size.Y / 2f), 0f), skirt));
            }
            else
            {
                PropKit.BarrierWall(Part(w, "Block", Mesh.Box, ParkingArt.M.Barrier, Vector3.Zero, size));
            }

            SolidInside(w, size);
            soft.Add(w);
        }

        switch (course.Kind)
        {
            case BayKind.NoseIn:
            case BayKind.Garage:
            {
                bool garage = course.Kind == BayKind.Garage;
                float h = garage ? GarageHeight : 0.9f;
                Wall("WallL", new Vector3(-half - 0.2f, h / 2f, 0), new Vector3(0.35f, h, length));
                Wall("WallR", new Vector3(half + 0.2f, h / 2f, 0), new Vector3(0.35f, h, length));
                Wall("WallBack", new Vector3(0, h / 2f, depth + 0.2f), new Vector3(width + 0.75f, h, 0.35f));
                float shoulder = lane - half;
                if (shoulder > 0.1f)
                {
                    Wall("ShoulderL", new Vector3(-half - 0.2f - (shoulder / 2f), 0.45f, -depth), new Vector3(shoulder + 0.4f, 0.9f, 0.35f));
                    Wall("ShoulderR", new Vector3(half + 0.2f + (shoulder / 2f), 0.45f, -depth), new Vector3(shoulder + 0.4f, 0.9f, 0.35f));
                }

                if (garage)
                {
                    // The roof over the tight bay, and its lintel over the way in.
                    Part(bay, "Roof", Mesh.Box, ParkingArt.M.Pillar, new Vector3(0, GarageHeight + 0.12f, 0.2f), new Vector3(width + 1.2f, 0.24f, length + 0.8f));
                    Part(bay, "Lintel", Mesh.Box, ParkingArt.M.GatePost, new Vector3(0, GarageHeight - 0.15f, -depth + 0.1f), new Vector3(width + 1.2f, 0.3f, 0.3f));
                    // The roller door, rolled up in its drum over the way in, and the light under the roof.
                    Part(bay, "DoorDrum", Mesh.Box, ParkingArt.M.LampPost, new Vector3(0, GarageHeight + 0.05f, -depth + 0.25f), new Vector3(width + 0.6f, 0.34f, 0.34f));
                    for (int k = 0; k < 3; k++)
                    {
                        Part(bay, "DoorSlat", Mesh.Box, ParkingArt.M.Pillar, new Vector3(0, GarageHeight - 0.34f - (k * 0.09f), -depth + 0.32f), new Vector3(width + 0.2f, 0.07f, 0.04f));
                    }

                    DistrictProps.StripLight(Part(bay, "GarageLight", Mesh.Box, ParkingArt.M.LampHead, new Vector3(0, GarageHeight - 0.04f, 0.3f), new Vector3(0.25f, 0.05f, 1.6f)));
                }

                break;
            }

            case BayKind.Parallel:
                break; // framed by the parked cars at either end and the parapet behind

            default:
                Wall("WallBack", new Vector3(0, 0.45f, depth + 0.2f), new Vector3(width + 0.75f, 0.9f, 0.35f));
                break;
        }

        // Shown once the car is parked: the bay's floor lights up green (the spot's effect).
        var parkedGlow = Part(bay, "ParkedGlow", Mesh.Box, ParkingArt.M.BayParked, new Vector3(0, 0.035f, 0), new Vector3(width - 0.3f, 0.02f, length - 0.3f));
        parkedGlow.SetActive(false);

        // The spot and the stop cover the painted bay, but stand switched off: the bay's gate switches them on
        // only while the car is at rest, wholly inside the lines and facing as the bay's kind asks.
        var spot = new GameObject(bay, "Spot");
        spot.LocalPosition = new Vector3(0, 1f, 0);
        var spotBox = TriggerBox(spot, new Vector3(width, 2f, length));
        spotBox.Enabled = false;
        switch (plan.Spot)
        {
            case SpotKind.Delayed:
                spot.AddComponent<ParkPoint>().Paritcles = parkedGlow;
                break;
            case SpotKind.Tagged:
                spot.Tag = Tags.ParkPoint;
                break;
            default:
                spot.AddComponent<ParkPoint1>();
                break;
        }

        var stop = new GameObject(bay, "StopCar");
        stop.LocalPosition = new Vector3(0, 1f, 0);
        var stopBox = TriggerBox(stop, new Vector3(width, 2f, length));
        stopBox.Enabled = false;
        stop.AddComponent<StopCar>();

        var gate = bay.AddComponent<BayGate>();
        gate.Facing = course.Kind switch
        {
            BayKind.ReverseIn => BayFacing.Out,
            BayKind.Parallel => BayFacing.Along,
            _ => BayFacing.In,
        };
        gate.Width = width;
        gate.Length = length;
        gate.Volumes = new Collider[] { spotBox, stopBox };
        gate.Lines = lines.ToArray();
        gate.IdleLine = ParkingArt.M.BayLine;
        gate.ArmedLine = ParkingArt.M.BayLineArmed;
        root.GetComponent<SoftObstacles>()?.Members.AddRange(soft);
        return bay;
    }

    // ---------------------------------------------------------------- surroundings

    private static void Surroundings(GameObject root, List<RoadFrame> road, CoursePlan plan, float groundY, Random rng)
    {
        var group = new GameObject(root, "Surroundings");
        float clear = (plan.RoadWidth / 2f) + 6f;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (RoadFrame f in road)
        {
            min = Vector3.Min(min, f.Point);
            max = Vector3.Max(max, f.Point);
        }

        int count = 0;
        for (int attempt = 0; attempt < 900 && count < 110; attempt++)
        {
            // Near the road, where the player sees them.
            RoadFrame f = road[rng.Next(road.Count)];
            float side = rng.Next(2) == 0 ? -1f : 1f;
            float off = clear + 4f + (float)(rng.NextDouble() * 40f);
            Vector3 p = f.Point + (Flat(f.Right) * (side * off));
            float size = plan.Theme == CourseTheme.District ? 6f + (float)(rng.NextDouble() * 8f) : 2f;
            if (!ClearOfRoad(road, p, clear + size))
            {
                continue;
            }

            p.Y = groundY;
            if (plan.Theme == CourseTheme.District)
            {
                float h = 8f + (float)(rng.NextDouble() * 34f);
                int kind = rng.Next(ParkingArt.M.Buildings.Length);
                var b = new GameObject(group, "Building") { LocalScale = new Vector3(size, h, size * (0.7f + (float)rng.NextDouble() * 0.6f)) };
                b.Position = p + new Vector3(0, h / 2f, 0);
                PropKit.Building(b, CityLook.Day, kind, count);
            }
            else
            {
                float h = 3f + (float)(rng.NextDouble() * 4f);
                var tree = new GameObject(group, "Tree");
                tree.Position = p;
                PropKit.Tree(tree, h * 1.2f, count + (plan.Level * 131));
            }

            count++;
        }

        // Street lamps along the road.
        float apronFrom = ParkingRoute.Of(plan).ApronStart - 3f;
        for (int i = 6; i < road.Count; i += 14)
        {
            RoadFrame f = road[i];
            if (f.Distance > apronFrom)
            {
                break; // the car park has no lamps in its bays
            }

            float side = (i / 14) % 2 == 0 ? 1f : -1f;
            var lamp = Placed(group, "Lamp", f, side * ((plan.RoadWidth / 2f) - (ParapetThickness / 2f)), ParapetHeight);
            lamp.Rotation = MathUtil.LookRotation(Flat(f.Forward), MathUtil.Up);
            PropKit.Lamp(lamp, -side);
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() < 1e-6f ? MathUtil.Right : Vector3.Normalize(f);
    }

    private static bool ClearOfRoad(List<RoadFrame> road, Vector3 p, float clearance)
    {
        float c2 = clearance * clearance;
        for (int i = 0; i < road.Count; i += 2)
        {
            float dx = road[i].Point.X - p.X, dz = road[i].Point.Z - p.Z;
            if ((dx * dx) + (dz * dz) < c2)
            {
                return false;
            }
        }

        return true;
    }

}
