using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Cameras;
using Tarmac.Game.Scenery;
using Tarmac.Game.Stunt;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Scenes.Stunt;

/// <summary>
/// Turns a course description into objects under one level root: elevated track slabs on pillars with
/// rails, ramps, corner pads, drop edges and landing pads with their zones, pickups, hurdles, message and
/// cinematic zones, side-view zones, and the runway with the "aeroplanepos" marker and the "planemove"
/// finish zone; offshore wind turbines turn on the water clear of the track.
/// </summary>
public static class StuntCourseBuilder
{
    private const float Thickness = 1f;

    /// <summary>Where the level's harbour quay stands on the water, right of every course's first straight (turbines keep clear).</summary>
    public static readonly Vector3 HarbourQuay = new(96f, 0f, 150f);

    /// <summary>Tower height of the offshore wind turbines, world units.</summary>
    public const float TurbineHeight = 42f;

    /// <summary>The empty inactive root, named as <see cref="Build"/> names it, that stands in for <paramref name="course"/> when another level is played.</summary>
    public static GameObject Empty(Scene scene, StuntCourse course)
    {
        var root = scene.Create("Level" + course.Number.ToString(CultureInfo.InvariantCulture));
        root.SetActive(false);
        return root;
    }

    /// <summary>Builds course <paramref name="course"/> as an inactive root named "Level" + its number.</summary>
    public static GameObject Build(Scene scene, StuntCourse course)
    {
        var root = scene.Create("Level" + course.Number.ToString(CultureInfo.InvariantCulture));
        root.SetActive(false);
        StuntRoute route = StuntRoute.Of(course);
        root.AddComponent<StuntCourseInfo>().Route = route;
        var b = new Cursor(root, course.Width, StuntLook.ForCourse(course.Number));
        b.StartPad();
        for (int i = 0; i < route.Stops.Count; i++)
        {
            // Every piece stands where the route puts it; the side cameras look at what lies ahead of it.
            StuntRoute.Stop stop = route.Stops[i];
            b.Ahead = course.Pieces.AsMemory(i + 1);
            b.MoveTo(stop.Position, stop.Yaw);
            b.Add(stop.Piece, stop.Hurdle >= 0 ? route.Hurdles[stop.Hurdle].Name : null);
        }

        b.EndRails();
        b.WindFarm();
        return root;
    }

    private sealed class Cursor
    {
        private readonly GameObject _root;
        private readonly float _w;
        private readonly StuntLook _look;
        private Vector3 _pos = StuntRoute.Start;
        private float _yaw;
        private int _n;

        // The track's centre lines on the water plane (for keeping scenery clear of it), and the spots
        // beside long straights where a wind turbine may stand.
        private readonly List<(Vector2 A, Vector2 B, float Clearance)> _track = new();
        private readonly List<Vector2> _turbineSpots = new();

        [ProcessWide("course material shared by every stunt course")]
        private static readonly Material Concrete = StuntArt.Textured("stunt-concrete", () => TextureFactory.Noise(new Color(0.62f, 0.6f, 0.58f), 0.12f));
        // Striped faces repeat by the metre, one material per size, so a stripe keeps its proportions
        // on a short rail or a long one, a narrow block or a full-width crusher.
        private const float RailTile = 8f, RampTile = 6f, HazardTile = 1.8f; // metres per texture repeat

        private Material Rail(float length) => Sized("stunt-rail-" + _look.Key, () => TextureFactory.Stripes(_look.RailStripe, new Color(0.96f, 0.96f, 0.96f), 8, vertical: true), length / RailTile, 1f);

        private static Material RampFace(float width, float slant) => Sized("stunt-ramp", StuntArt.Chevrons, width / RampTile, slant / RampTile);

        private static Material HazardMat(float width) => Sized("stunt-hazard", StuntArt.Hazard, width / HazardTile, 1f);

        private static Material Sized(string key, Func<Texture> texture, float u, float v)
        {
            var tiling = new Vector2(MathF.Max(1f, MathF.Round(u)), MathF.Max(1f, MathF.Round(v)));
            return StuntArt.Textured(key + "-" + tiling.X.ToString(CultureInfo.InvariantCulture) + "x" + tiling.Y.ToString(CultureInfo.InvariantCulture), texture, tiling);
        }
        [ProcessWide("course material shared by every stunt course")]
        private static readonly Material LaserMat = StuntArt.Flat("stunt-laser", new Color(1f, 0.1f, 0.15f, 0.85f), ShadingKind.Emissive);
        [ProcessWide("course material shared by every stunt course")]
        private static readonly Material PostMat = StuntArt.Flat("stunt-post", new Color(0.15f, 0.15f, 0.18f), gloss: 0.6f);
        [ProcessWide("course material shared by every stunt course")]
        private static readonly Material NitroMat = StuntArt.Flat("stunt-nitro", new Color(0.1f, 0.85f, 1f), ShadingKind.Emissive);
        [ProcessWide("course material shared by every stunt course")]
        private static readonly Material NitroCap = StuntArt.Flat("stunt-nitro-cap", new Color(0.95f, 0.95f, 1f), gloss: 0.9f);
        [ProcessWide("course material shared by every stunt course")]
        private static readonly Material PadMat = StuntArt.Textured("stunt-pad", () => TextureFactory.Checker(new Color(0.22f, 0.22f, 0.26f), new Color(0.3f, 0.3f, 0.34f), 8), new Vector2(4, 4));
        private Material LandingMat => StuntArt.Textured("stunt-landing-" + _look.Key, () => TextureFactory.Stripes(_look.LandingStripe, _look.LandingBase, 10, vertical: false), new Vector2(1, 3));

        /// <summary>The pieces after the one being added (a side view looks ahead for the stunt it shows).</summary>
        public ReadOnlyMemory<Piece> Ahead { get; set; }

        public Cursor(GameObject root, float width, StuntLook look)
        {
            _root = root;
            _w = width;
            _look = look;
        }

        private Vector3 Fwd => new(MathF.Sin(_yaw * MathF.PI / 180f), 0f, MathF.Cos(_yaw * MathF.PI / 180f));

        private Vector3 Right => new(Fwd.Z, 0f, -Fwd.X);

        private string Name(string what) => what + (_n++).ToString(CultureInfo.InvariantCulture);

        public void StartPad()
        {
            Vector3 keep = _pos;
            _pos -= Fwd * 14f;
            Slab("StartPad", 14f, PadMat, rails: true);
            _pos = keep;
            // Ahead of the car, so the chase camera frames it and the car drives through it.
            Arch(_pos + (Fwd * 9f), "START", _look.StartArch);
        }

        public void MoveTo(Vector3 position, float yaw)
        {
            _pos = position;
            _yaw = yaw;
        }

        public void Add(Piece p, string? hurdleName = null)
        {
            string HurdleName(string what)
            {
                string numbered = Name(what); // keeps the numbering of the parts after it
                return hurdleName ?? numbered;
            }

            switch (p.Kind)
            {
                case PieceKind.Road:
                    if (p.A >= 40f)
                    {
                        // Alternate sides from straight to straight.
                        float side = _turbineSpots.Count % 2 == 0 ? 1f : -1f;
                        Vector3 mid = _pos + (Fwd * (p.A / 2f)) + (Right * side * TurbineOffset);
                        _turbineSpots.Add(new Vector2(mid.X, mid.Z));
                    }

                    Slab(Name("Road"), p.A, Track(p.A), rails: true);
                    break;
                case PieceKind.Ramp:
                    RampPiece(p.A, p.B);
                    break;
                case PieceKind.Gap:
                    EndRails();
                    _pos += (Fwd * p.A) + new Vector3(0f, p.B, 0f);
                    _leadIn = true; // a car can land anywhere across the far side: its rails start flared
                    break;
                case PieceKind.Turn:
                    TurnPad(p.A);
                    break;
                case PieceKind.Drop:
                    DropPiece(p.A, p.B);
                    break;
                case PieceKind.Nitro:
                    NitroPickup(p.A);
                    break;
                case PieceKind.Block:
                    Hurdle(HurdleName("Block"), p.A, p.B, null);
                    break;
                case PieceKind.Slider:
                    Hurdle(HurdleName("Slider"), p.A, 3f, m =>
                    {
                        m.Travel = Right * p.B;
                        m.Period = p.C;
                    });
                    break;
                case PieceKind.Crusher:
                    Hurdle(HurdleName("Crusher"), p.A, p.B, m =>
                    {
                        m.Travel = new Vector3(0f, 1.6f, 0f);
                        m.Period = p.C;
                    }, lift: 1.8f);
                    break;
                case PieceKind.Laser:
                    LaserGate(HurdleName("Laser"), p.A, p.B, null);
                    break;
                case PieceKind.Sweeper:
                    LaserGate(HurdleName("Sweeper"), 0f, p.B, m =>
                    {
                        m.Travel = Right * p.A;
                        m.Period = p.C;
                    });
                    break;
                case PieceKind.Message:
                    var msg = StuntArt.Trigger(_root, Name("Message"), Tags.Message, _pos + new Vector3(0, 2f, 0), new Vector3(_w + 2f, 4f, 2f), _yaw);
                    msg.AddComponent<StuntMessage>().Text = p.Text ?? string.Empty;
                    break;
                case PieceKind.Cinematic:
                    int cam = Math.Clamp((int)p.A, 1, 3);
                    StuntArt.Trigger(_root, Name("Cinematic"), "paraOn" + cam.ToString(CultureInfo.InvariantCulture), _pos + new Vector3(0, 3f, 0), new Vector3(_w + 2f, 6f, 6f), _yaw);
                    break;
                case PieceKind.Bobber:
                    Bobber(HurdleName("Bobber"), p.A > 0.5f);
                    break;
                case PieceKind.Pendulum:
                    Place(AmbientKit.PendulumHurdle(_root.Scene, _pos, _yaw, periodSeconds: MathF.Max(0.5f, p.A), swingDegrees: p.B, span: _w + 2f), HurdleName("Pendulum"));
                    break;
                case PieceKind.SideView:
                    SideView(Math.Clamp((int)p.A, 1, 3), p.B);
                    break;
                case PieceKind.Finish:
                    FinishPiece();
                    break;
            }
        }

        /// <summary>Clearance kept between the track's edge and any scenery beside it, world units.</summary>
        private const float TrackClearance = 40f;

        /// <summary>How far beside a straight's centre line a wind turbine stands, world units.</summary>
        private const float TurbineOffset = 62f;

        private void Footprint(Vector3 from, Vector3 to, float clearance) =>
            _track.Add((new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), clearance));

        /// <summary>Moves a kit-built object under the level root (world placement kept) and names it.</summary>
        private GameObject Place(GameObject o, string name)
        {
            o.SetParent(_root, true);
            o.Name = name;
            return o;
        }

        private void Bobber(string name, bool physicsStep)
        {
            // At the bottom of its travel the block rests on the road; at the top it hangs under the beam.
            const float BlockHeight = 1.6f;
            float depth = physicsStep ? 9f : 7f;
            Vector3 top = _pos + new Vector3(0f, (BlockHeight / 2f) + depth, 0f);
            Place(AmbientKit.BobbingHurdle(_root.Scene, top, physicsStep, new Vector3(_w, BlockHeight, 1.4f), _yaw), name);
            float beam = depth + BlockHeight + 1.2f;
            foreach (float side in new[] { -1f, 1f })
            {
                StuntArt.Prop(_root, name + "Post", Mesh.Box, _pos + (Right * side * ((_w / 2f) + 0.6f)) + new Vector3(0, beam / 2f, 0), new Vector3(0.5f, beam, 0.5f), PostMat, euler: new Vector3(0, _yaw, 0));
            }

            StuntArt.Prop(_root, name + "Beam", Mesh.Box, _pos + new Vector3(0, beam, 0), new Vector3(_w + 1.7f, 0.5f, 0.6f), PostMat, euler: new Vector3(0, _yaw, 0));
        }

        private void SideView(int kind, float ahead)
        {
            // The side camera stands off the road's side, level with the middle of the stunt ahead (the
            // next kicker and its gap, or drop edge), far enough out to take in the whole of it and high
            // enough to see over the kicker and the near rail, alternating sides course by course; the
            // driving camera is wired in when the level is put together.
            (float start, float span, float rise) = NextStunt(ahead);
            float across = MathF.Max((_w / 2f) + 14f, span * 0.7f); // the whole stunt inside a 45° view
            float side = (_n % 2 == 0 ? 1f : -1f) * across;
            float along = start + (span / 2f);
            float height = MathF.Max(3.5f, rise + 3.5f);
            Scene scene = _root.Scene;
            SideViewTrigger t = kind switch
            {
                1 => CameraKit.SideView<SideViweCamera>(scene, null, _pos, _yaw, _w + 2f, 4f, side, height, along),
                2 => CameraKit.SideView<SideViweCamera2>(scene, null, _pos, _yaw, _w + 2f, 4f, side, height, along),
                _ => CameraKit.SideView<SideViweCamera3>(scene, null, _pos, _yaw, _w + 2f, 4f, side, height, along),
            };
            Place(t.GameObject, Name("SideView"));
        }

        /// <summary>
        /// The stunt a side view is placed for: how far ahead it starts, how long it is (kicker and gap, or
        /// drop edge, gap and the start of the pad), and how high its kicker rises, world units. With
        /// none in sight, a stretch of <paramref name="fallback"/> straight ahead.
        /// </summary>
        private (float Start, float Span, float Rise) NextStunt(float fallback)
        {
            float at = 0f;
            ReadOnlySpan<Piece> ahead = Ahead.Span;
            for (int i = 0; i < ahead.Length && at < 90f; i++)
            {
                Piece p = ahead[i];
                switch (p.Kind)
                {
                    case PieceKind.Ramp:
                        float gap = i + 1 < ahead.Length && ahead[i + 1].Kind == PieceKind.Gap ? ahead[i + 1].A : 0f;
                        return (at, p.A + gap, MathF.Max(0f, p.B));
                    case PieceKind.Drop:
                        return (at - 6f, p.B + 24f, 0f);
                    case PieceKind.Road:
                    case PieceKind.Gap:
                        at += p.A;
                        break;
                    case PieceKind.Turn:
                        return (0f, MathF.Max(at, 14f), 0f); // the road turns away: keep to the straight
                }
            }

            return (0f, fallback > 0f ? fallback : 14f, 0f);
        }

        /// <summary>Wind turbines on the water beside the long straights, wherever they stand clear of the whole track.</summary>
        public void WindFarm()
        {
            var placed = new List<Vector2>();
            foreach (Vector2 spot in _turbineSpots)
            {
                bool clear = _track.TrueForAll(t => DistanceToSegment(spot, t.A, t.B) >= t.Clearance)
                    && placed.TrueForAll(o => Vector2.Distance(o, spot) >= 80f)
                    && Vector2.Distance(spot, new Vector2(StuntRoute.Start.X, StuntRoute.Start.Z)) >= 90f
                    && Vector2.Distance(spot, new Vector2(HarbourQuay.X, HarbourQuay.Z)) >= 70f;
                if (clear)
                {
                    placed.Add(spot);
                    Place(AmbientKit.Windmill(_root.Scene, new Vector3(spot.X, 0f, spot.Y), 0f, TurbineHeight), Name("Turbine"));
                }
            }
        }

        private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
        {
            Vector2 ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + (ab * t));
        }

        private Material Track(float length)
        {
            int key = (int)MathF.Round(length);
            StuntLook look = _look;
            return StuntArt.Textured("stunt-track-" + look.Key + "-" + key.ToString(CultureInfo.InvariantCulture), () => StuntArt.TrackSurface(look), new Vector2(1f, Math.Max(1f, length / 10f)));
        }

        private GameObject Slab(string name, float length, Material surface, bool rails, float width = -1f, float overlap = 0f)
        {
            float w = width > 0 ? width : _w;
            Vector3 centre = _pos + (Fwd * (length / 2f)) - new Vector3(0, Thickness / 2f, 0);
            GameObject slab = StuntArt.Prop(_root, name, Mesh.Box, centre, new Vector3(w, Thickness, length + overlap), surface, solid: true, euler: new Vector3(0, _yaw, 0));
            bool leadIn = rails && _leadIn && length > LeadInLength + 2f;
            _leadIn = false;
            if (leadIn)
            {
                // A landing apron: the road's first metres are wider, under the flared rail ends.
                StuntArt.Prop(_root, name + "Apron", Mesh.Box, _pos + (Fwd * (LeadInLength / 2f)) - new Vector3(0, (Thickness / 2f) + 0.01f, 0),
                    new Vector3(w + (2f * (LeadInFlare + 0.6f)), Thickness, LeadInLength), surface, solid: true, euler: new Vector3(0, _yaw, 0));
            }

            if (rails)
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    Vector3 line = Right * side * ((w / 2f) + 0.2f);
                    float from = 0f;
                    if (leadIn)
                    {
                        // The rail begins splayed out and closes in to the road's edge: a car that lands wide or
                        // at an angle meets a face it slides along, never the rail's end.
                        Vector3 a = _pos + line + (Right * side * LeadInFlare), b = _pos + line + (Fwd * LeadInLength);
                        Vector3 d = b - a;
                        StuntArt.Prop(_root, name + (side < 0 ? "LeadInL" : "LeadInR"), Mesh.Box, ((a + b) / 2f) + new Vector3(0, 0.8f - (Thickness / 2f), 0),
                            new Vector3(0.4f, 0.7f, d.Length() + 0.3f), Rail(d.Length()), euler: new Vector3(0, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0));
                        RailTo(side, a, b);
                        from = LeadInLength;
                    }

                    float run = length + overlap - from;
                    StuntArt.Prop(_root, name + (side < 0 ? "RailL" : "RailR"), Mesh.Box, centre + (Fwd * (from / 2f)) + line + new Vector3(0, 0.8f, 0),
                        new Vector3(0.4f, 0.7f, run), Rail(run));
                    RailTo(side, _pos + line + (Fwd * from), _pos + (Fwd * length) + line);
                }
            }

            Pillars(centre, length);
            Footprint(_pos, _pos + (Fwd * length), (w / 2f) + TrackClearance);
            _pos += Fwd * length;
            return slab;
        }

        private void Pillars(Vector3 centre, float length)
        {
            float top = centre.Y - (Thickness / 2f);
            if (top < 2f)
            {
                return;
            }

            int count = Math.Max(1, (int)(length / 30f));
            for (int i = 0; i < count; i++)
            {
                float along = ((i + 0.5f) / count - 0.5f) * length;
                Vector3 at = centre + (Fwd * along);
                StuntArt.Prop(_root, Name("Pillar"), Mesh.Cylinder, new Vector3(at.X, top / 2f, at.Z), new Vector3(2.2f, top, 2.2f), Concrete, solid: true);
            }
        }

        private void RampPiece(float length, float rise)
        {
            EndRails();
            float slant = MathF.Sqrt((length * length) + (rise * rise));
            float pitch = -MathF.Atan2(rise, length) * 180f / MathF.PI;
            Vector3 centre = _pos + (Fwd * (length / 2f)) + new Vector3(0, (rise / 2f) - (Thickness / 2f), 0);
            PropKit.Ramp(StuntArt.Prop(_root, Name("Ramp"), Mesh.Box, centre, new Vector3(_w, Thickness, slant), RampFace(_w, slant), solid: true, euler: new Vector3(pitch, _yaw, 0)));
            Pillars(centre - new Vector3(0, MathF.Abs(rise) / 2f, 0), length);
            Footprint(_pos, _pos + (Fwd * length), (_w / 2f) + TrackClearance);
            _pos += (Fwd * length) + new Vector3(0, rise, 0);
        }

        private void TurnPad(float degrees)
        {
            // A banked-free curve of short slabs, 7.5 degrees each: a radius of about 75 m, so a corner can
            // be taken at speed with a lift of the throttle. The rails run from joint to joint, mitred, so
            // their inner faces meet without a step: a car pressed against a rail slides along it and out
            // of the curve instead of catching on a rail end.
            int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(degrees) / StuntRoute.CurveMaxStep));
            float step = degrees / steps;
            float overlap = _w * MathF.Tan(MathF.Abs(step) * MathF.PI / 360f) * 1.2f;
            float start = _yaw;
            var joints = new List<(Vector3 At, float Yaw)> { (_pos, start) };
            for (int i = 0; i < steps; i++)
            {
                _yaw = start + (step * (i + 0.5f));
                Slab(Name("Curve"), StuntRoute.CurveStepLength, Track(StuntRoute.CurveStepLength), rails: false, overlap: overlap);
                joints.Add((_pos, i == steps - 1 ? start + degrees : start + (step * (i + 1))));
            }

            _yaw = start + degrees;
            float miter = 1f / MathF.Cos(MathF.Abs(step) * MathF.PI / 360f);
            float outerSide = degrees > 0f ? -1f : 1f;
            RailStub(joints[0].At, start, outerSide, 1f);
            RailStub(joints[^1].At, start + degrees, outerSide, -1f);
            foreach (float side in new[] { -1f, 1f })
            {
                for (int i = 0; i + 1 < joints.Count; i++)
                {
                    float off = side * ((_w / 2f) + 0.2f);
                    Vector3 a = joints[i].At + (RightOf(joints[i].Yaw) * off * (i == 0 ? 1f : miter));
                    Vector3 b = joints[i + 1].At + (RightOf(joints[i + 1].Yaw) * off * (i + 1 == joints.Count - 1 ? 1f : miter));
                    Vector3 d = b - a;
                    float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
                    // The outer rail wraps round the car: its pieces run a little past each joint behind their
                    // neighbours, so no edge of theirs faces a car sliding along it. (The inner rail's would jut
                    // into the road.)
                    float extra = side == (degrees > 0f ? -1f : 1f) ? 0.6f : 0.02f;
                    StuntArt.Prop(_root, Name("CurveRail"), Mesh.Box, ((a + b) / 2f) + new Vector3(0, 0.3f, 0), new Vector3(0.4f, 0.7f, d.Length() + extra), Rail(d.Length() + extra),
                        euler: new Vector3(0, yaw, 0));
                    RailTo(side, a, b);
                }
            }
        }

        // A short piece of outer rail carrying the straight on either side of a curve a little into it.
        private void RailStub(Vector3 joint, float yaw, float side, float along)
        {
            Vector3 fwd = new(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
            Vector3 at = joint + (RightOf(yaw) * side * ((_w / 2f) + 0.2f)) + (fwd * along * 0.75f) + new Vector3(0, 0.3f, 0);
            StuntArt.Prop(_root, Name("CurveRail"), Mesh.Box, at, new Vector3(0.4f, 0.7f, 1.5f), Rail(1.5f), euler: new Vector3(0, yaw, 0));
        }

        // ------------------------------------------------------------ rail colliders

        /// <summary>Friction of the rails' faces: low, so a car pressed against a rail slides along it.</summary>
        private const float RailFriction = 0.05f;

        /// <summary>How far a rail's collider runs on past a joint where the rail turns in towards the road, m.</summary>
        private const float RailTuck = 2.5f;

        /// <summary>How far a rail's collider runs on past a joint where the rail turns away from the road, m: over the start of the next one.</summary>
        private const float RailLead = 1f;

        /// <summary>How far past such a joint the next rail's collider starts, m: its end a few centimetres behind the face before it.</summary>
        private const float RailSetBack = 0.8f;

        /// <summary>Length of a flared rail start after a gap, m.</summary>
        private const float LeadInLength = 8f;

        /// <summary>How far out from the road's edge a flared rail start begins, m.</summary>
        private const float LeadInFlare = 2.5f;

        /// <summary>How far a landing pad's kerbs run straight before they close in onto the road, m.</summary>
        private const float KerbStraight = 20f;

        // The next railed slab is where a car arrives over a gap: its rails begin with a lead-in.
        private bool _leadIn;

        // The centre line of each side's rail (at road level) since the last break in it, left and right.
        private readonly List<Vector3> _railLeft = new(), _railRight = new();

        /// <summary>Extends the rail on <paramref name="side"/> from <paramref name="from"/> to <paramref name="to"/> (its centre line at road level); a new run starts where it does not join on.</summary>
        private void RailTo(float side, Vector3 from, Vector3 to)
        {
            List<Vector3> run = side < 0f ? _railLeft : _railRight;
            if (run.Count > 0 && Vector3.DistanceSquared(run[^1], from) > 0.01f * 0.01f)
            {
                FlushRail(run, side);
            }

            if (run.Count == 0)
            {
                run.Add(from);
            }

            run.Add(to);
        }

        /// <summary>Ends both rails here: a ramp, a gap, a drop or an open pad follows.</summary>
        public void EndRails()
        {
            FlushRail(_railLeft, -1f);
            FlushRail(_railRight, 1f);
        }

        /// <summary>
        /// Turns one run of rail into box colliders. The colliders are drawn nowhere: the rail pieces that
        /// are drawn break at every slab, and a car pressed against one of them would catch on the end face
        /// of the next, just behind the face it slides along. So a straight run is one box however many
        /// slabs it spans. Where the rail turns in towards the road (the outside of a curve) both boxes run
        /// on past the joint behind each other's face, out of the car's reach. Where it turns away (the
        /// inside), the box the car leaves runs a little on past the joint, over the end of the next, so a
        /// car going the course's way steps off a face onto one just behind it and never meets an end.
        /// </summary>
        private void FlushRail(List<Vector3> run, float side)
        {
            // Straight points go: a straight of several slabs is one segment.
            var pts = new List<Vector3>();
            foreach (Vector3 p in run)
            {
                if (pts.Count >= 2 && Turn(pts[^2], pts[^1], p) is var t && MathF.Abs(t) < 0.05f)
                {
                    pts[^1] = p;
                }
                else if (pts.Count == 0 || Vector3.DistanceSquared(pts[^1], p) > 1e-6f)
                {
                    pts.Add(p);
                }
            }

            run.Clear();
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                Vector3 a = pts[i], b = pts[i + 1];
                Vector3 dir = Vector3.Normalize(b - a);
                // A positive turn is to the right; for the left rail (side -1) that is towards the road.
                float back = i == 0 ? 0f : Turn(pts[i - 1], a, b) * side < 0f ? RailTuck : -RailSetBack;
                float on = i + 2 >= pts.Count ? 0f : Turn(a, b, pts[i + 2]) * side < 0f ? RailTuck : RailLead;
                Vector3 from = a - (dir * back), to = b + (dir * on);
                float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
                var box = new GameObject(_root, Name("RailBody"))
                {
                    LocalPosition = ((from + to) / 2f) + new Vector3(0, 0.3f, 0),
                    LocalScale = new Vector3(0.4f, 0.7f, Vector3.Distance(from, to)),
                    LocalEulerAngles = new Vector3(0, yaw, 0),
                };
                box.AddComponent<BoxCollider>().Friction = RailFriction;
            }
        }

        /// <summary>How far the line a → b → c turns at b, degrees on the water plane (positive to the right).</summary>
        private static float Turn(Vector3 a, Vector3 b, Vector3 c)
        {
            float y1 = MathF.Atan2(b.X - a.X, b.Z - a.Z);
            float y2 = MathF.Atan2(c.X - b.X, c.Z - b.Z);
            float d = (y2 - y1) * 180f / MathF.PI;
            return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
        }

        private static Vector3 RightOf(float yaw) => new(MathF.Cos(yaw * MathF.PI / 180f), 0f, -MathF.Sin(yaw * MathF.PI / 180f));

        private void DropPiece(float height, float gap)
        {
            EndRails();
            // Leaving the zone over the edge opens the parachute.
            StuntArt.Trigger(_root, Name("DropZone"), "paraOn", _pos - (Fwd * 4f) + new Vector3(0, 3f, 0), new Vector3(_w + 4f, 6f, 8f), _yaw);
            Arch(_pos - (Fwd * 6f), "DROP", _look.DropArch);
            StuntDressing.DropEdge(_root, Name("DropEdge"), _pos, _yaw, _w, _look);
            _pos += (Fwd * gap) - new Vector3(0, height, 0);
            const float PadLength = 64f;
            float padWidth = _w * 2.4f;
            Vector3 padCentre = _pos + (Fwd * (PadLength / 2f));
            StuntArt.Trigger(_root, Name("LandingZone"), "paraoff", padCentre + new Vector3(0, 1.6f, 0), new Vector3(padWidth, 3f, PadLength), _yaw);
            StuntDressing.LandingPad(_root, Name("LandingMarks"), _pos, _yaw, padWidth, PadLength, _look);
            Vector3 padStart = _pos;
            Slab(Name("LandingPad"), PadLength, LandingMat, rails: false, width: padWidth);
            PadKerbs(padStart, padWidth, PadLength);
        }

        // Low kerbs along a landing pad's sides that close in onto the road after it: their colliders run
        // on into the road's rails without a break, so a car that lands wide or at an angle is steered onto
        // the road along a face, never into a rail's end.
        private void PadKerbs(Vector3 padStart, float padWidth, float padLength)
        {
            Material kerb = HazardMat(1.8f);
            foreach (float side in new[] { -1f, 1f })
            {
                Vector3 a = padStart + (Right * side * ((padWidth / 2f) - 0.3f));
                Vector3 b = a + (Fwd * KerbStraight);
                Vector3 c = padStart + (Fwd * padLength) + (Right * side * ((_w / 2f) + 0.2f));
                foreach ((Vector3 from, Vector3 to, string part) in new[] { (a, b, "Side"), (b, c, "Close") })
                {
                    Vector3 d = to - from;
                    StuntArt.Prop(_root, Name("PadKerb" + part), Mesh.Box, ((from + to) / 2f) + new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.6f, d.Length() + 0.4f), kerb,
                        euler: new Vector3(0, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0));
                    RailTo(side, from, to);
                }
            }
        }

        private void NitroPickup(float offset)
        {
            var pickup = StuntArt.Trigger(_root, Name("Nitro"), Tags.Nitro, _pos + (Right * offset) + new Vector3(0, 1.3f, 0), new Vector3(2.6f, 2.6f, 2.6f), _yaw);
            var spin = new GameObject(pickup, "Canister");
            spin.AddComponent<Turntable>().DegreesPerSecond = 120f;
            EventFx.Sparkle(pickup, EventFx.NitroGlint, 1.4f);
            spin.GetComponent<Turntable>()!.Bob = 0.25f;
            StuntArt.Prop(spin, "Tank", Mesh.Cylinder, Vector3.Zero, new Vector3(0.9f, 1.5f, 0.9f), NitroMat);
            StuntArt.Prop(spin, "Cap", Mesh.Cylinder, new Vector3(0, 0.85f, 0), new Vector3(0.5f, 0.25f, 0.5f), NitroCap);
            StuntArt.Prop(spin, "Band", Mesh.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.95f, 0.18f, 0.95f), NitroCap);
        }

        private void Hurdle(string name, float offset, float width, Action<HurdleMover>? move, float lift = 0f)
        {
            GameObject h = StuntArt.Prop(_root, name, Mesh.Box, _pos + (Right * offset) + new Vector3(0, 0.9f + lift, 0), new Vector3(width, 1.8f, 1.4f), HazardMat(width), solid: true, euler: new Vector3(0, _yaw, 0));
            h.Tag = Tags.Hurdle;
            if (move != null)
            {
                move(h.AddComponent<HurdleMover>());
            }

            if (lift > 0f)
            {
                // Crushers hang from a gantry.
                foreach (float side in new[] { -1f, 1f })
                {
                    StuntArt.Prop(_root, name + "Post", Mesh.Box, _pos + (Right * side * ((_w / 2f) + 0.6f)) + new Vector3(0, 3.2f, 0), new Vector3(0.5f, 6.4f, 0.5f), PostMat, euler: new Vector3(0, _yaw, 0));
                }

                StuntArt.Prop(_root, name + "Beam", Mesh.Box, _pos + new Vector3(0, 6.4f, 0), new Vector3(_w + 1.7f, 0.5f, 0.6f), PostMat, euler: new Vector3(0, _yaw, 0));
            }
        }

        private void LaserGate(string name, float offset, float width, Action<HurdleMover>? move)
        {
            GameObject gate = StuntArt.Trigger(_root, name, Tags.Hurdle, _pos + (Right * offset) + new Vector3(0, 0.8f, 0), new Vector3(width, 1.6f, 0.8f), _yaw);
            StuntArt.Prop(gate, "Beam", Mesh.Box, Vector3.Zero, new Vector3(width, 0.12f, 0.12f), LaserMat);
            StuntArt.Prop(gate, "Beam2", Mesh.Box, new Vector3(0, 0.5f, 0), new Vector3(width, 0.12f, 0.12f), LaserMat);
            StuntArt.Prop(gate, "PostL", Mesh.Box, new Vector3(-width / 2f, 0.1f, 0), new Vector3(0.3f, 1.8f, 0.3f), PostMat);
            StuntArt.Prop(gate, "PostR", Mesh.Box, new Vector3(width / 2f, 0.1f, 0), new Vector3(0.3f, 1.8f, 0.3f), PostMat);
            if (move != null)
            {
                move(gate.AddComponent<HurdleMover>());
            }
        }

        private void Arch(Vector3 at, string text, Color color)
        {
            var arch = new GameObject(_root, Name("Arch" + text)) { LocalPosition = at, LocalEulerAngles = new Vector3(0, _yaw, 0) };
            float half = (_w / 2f) + 1f;
            StuntArt.Prop(arch, "PostL", Mesh.Box, new Vector3(-half, 3.5f, 0), new Vector3(0.6f, 7f, 0.6f), PostMat);
            StuntArt.Prop(arch, "PostR", Mesh.Box, new Vector3(half, 3.5f, 0), new Vector3(0.6f, 7f, 0.6f), PostMat);
            float length = (half * 2f) + 0.6f;
            // The beam itself is plain colour: a textured box would smear the lettering over its thin top
            // and bottom faces, which is what the chase camera sees from under it.
            StuntArt.Prop(arch, "Banner", Mesh.Box, new Vector3(0, 7f, 0), new Vector3(length, 1.6f, 0.3f), StuntArt.Flat("stunt-beam-" + text + "-" + _look.Key, color, ShadingKind.Unlit));
            // Wafer-thin text plates on both faces, the back one turned round so it reads from behind too.
            // The decal's proportions follow the plate's, so the letters keep their shape and margins.
            int decalW = Math.Max(64, (int)MathF.Round(length / 1.4f * 64f));
            Material plate = StuntArt.Textured("stunt-banner-" + text + "-" + _look.Key + "-" + decalW.ToString(CultureInfo.InvariantCulture),
                () => TextureFactory.TextDecal(text, Color.White, color, decalW, 64), shading: ShadingKind.Unlit);
            var plateSize = new Vector3(length - 0.2f, 1.4f, 0.02f);
            StuntArt.Prop(arch, "BannerFront", Mesh.Box, new Vector3(0, 7f, -0.16f), plateSize, plate);
            StuntArt.Prop(arch, "BannerBack", Mesh.Box, new Vector3(0, 7f, 0.16f), plateSize, plate, euler: new Vector3(0, 180f, 0));
            StuntDressing.Arch(arch, half, _look, color);
        }

        private void FinishPiece()
        {
            Slab(Name("Road"), 10f, Track(10f), rails: true);
            Arch(_pos - (Fwd * 4f), "FINISH", _look.FinishArch);
            Vector3 marker = _pos + (Fwd * 12f);
            Vector3 keep = _pos;

            // The rails run on over the runway to the aeroplane's cargo ramp, into the finish zone: whatever
            // line a car takes past the arch, it stays between them until the zone takes it aboard.
            const float RailOn = 9f;
            foreach (float side in new[] { -1f, 1f })
            {
                Vector3 from = keep + (Right * side * ((_w / 2f) + 0.2f));
                StuntArt.Prop(_root, "FinishRail" + (side < 0 ? "L" : "R"), Mesh.Box, from + (Fwd * (RailOn / 2f)) + new Vector3(0, 0.8f - (Thickness / 2f), 0),
                    new Vector3(0.4f, 0.7f, RailOn), Rail(RailOn), euler: new Vector3(0, _yaw, 0));
                RailTo(side, from, from + (Fwd * RailOn));
            }

            EndRails();
            const float RunwayWidth = 34f;
            float runway = StuntRoute.RunwayLength + 12f;
            Slab("Runway", runway, PadMat, rails: false, width: RunwayWidth);
            // Low kerbs along both edges of the runway: nothing rolls off it into the harbour.
            foreach (float side in new[] { -1f, 1f })
            {
                GameObject kerb = StuntArt.Prop(_root, "RunwayKerb" + (side < 0 ? "L" : "R"), Mesh.Box,
                    keep + (Fwd * (runway / 2f)) + (Right * side * ((RunwayWidth / 2f) - 0.4f)) + new Vector3(0, 0.3f, 0),
                    new Vector3(0.8f, 0.6f, runway), Rail(runway), solid: true, euler: new Vector3(0, _yaw, 0));
                if (kerb.GetComponent<BoxCollider>() is { } kc)
                {
                    kc.Friction = RailFriction;
                }
            }

            // The aeroplane climbs away beyond the runway: keep its path clear too.
            Footprint(_pos, _pos + (Fwd * 500f), 70f);
            _pos = keep;

            _ = new GameObject(_root, "aeroplanepos") { LocalPosition = marker, LocalEulerAngles = new Vector3(0, _yaw, 0) };
            // The zone spans the road between the rails (to their centre lines), where they run into it.
            StuntArt.Trigger(_root, "FinishZone", "planemove", marker + new Vector3(0, 2f, -1f), new Vector3(_w + 0.8f, 4f, 6f), _yaw);
        }
    }

    /// <summary>The course's bounds in x and z (for placing the city around every course).</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(GameObject levelRoot)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (GameObject c in levelRoot.Children)
        {
            min = Vector2.Min(min, new Vector2(c.LocalPosition.X, c.LocalPosition.Z));
            max = Vector2.Max(max, new Vector2(c.LocalPosition.X, c.LocalPosition.Z));
        }

        return (min, max);
    }
}
