namespace Tarmac.Game.Scenes.Courses;

/// <summary>What one piece of a stunt course is.</summary>
public enum PieceKind
{
    /// <summary>Straight road: A = length.</summary>
    Road,

    /// <summary>Kicker or climb: A = length, B = rise (negative falls).</summary>
    Ramp,

    /// <summary>Empty air to jump: A = length, B = height change of the far side.</summary>
    Gap,

    /// <summary>A railed curve turning the course by A degrees (positive right).</summary>
    Turn,

    /// <summary>A high edge with a drop zone, and a landing pad with its landing zone: A = drop height, B = gap before the pad.</summary>
    Drop,

    /// <summary>A nitro pickup: A = sideways offset.</summary>
    Nitro,

    /// <summary>A solid hurdle: A = sideways offset, B = width.</summary>
    Block,

    /// <summary>A solid hurdle sliding across: A = offset, B = travel each way, C = period in seconds.</summary>
    Slider,

    /// <summary>A solid hurdle rising and falling: A = offset, B = width, C = period in seconds.</summary>
    Crusher,

    /// <summary>A laser gate (a hurdle trigger): A = offset, B = width.</summary>
    Laser,

    /// <summary>A laser gate sweeping across: A = travel each way, B = width, C = period in seconds.</summary>
    Sweeper,

    /// <summary>A message trigger with its text.</summary>
    Message,

    /// <summary>A cinematic zone: A = 1, 2 or 3 (the camera it cuts to).</summary>
    Cinematic,

    /// <summary>A full-width block dropping from a gantry and rising again: A = 1 stepped with the physics (9 m, 3.6 s), else every frame (7 m, 2.8 s).</summary>
    Bobber,

    /// <summary>A wrecking ball swinging across the road from a gantry: A = period in seconds, B = swing each way in degrees.</summary>
    Pendulum,

    /// <summary>A side-view zone: A = 1 (2.8 s with a wheelie), 2 (2 s) or 3 (4 s); B = how far ahead of the zone the side camera stands.</summary>
    SideView,

    /// <summary>The finish: the runway, the aeroplane's marker and the finish zone.</summary>
    Finish,
}

/// <summary>One piece of a course description.</summary>
public readonly record struct Piece(PieceKind Kind, float A = 0f, float B = 0f, float C = 0f, string? Text = null);

/// <summary>A stunt course: its number (1 … 20), name, road width, and pieces in driving order.</summary>
public sealed record StuntCourse(int Number, string Name, float Width, Piece[] Pieces)
{
    /// <summary>Height of every course's start above the water, world units.</summary>
    public const float StartHeight = 30f;

    /// <summary>
    /// The author time: the course clock of the built-in autopilot's run (seed 1), seconds; the autopilot
    /// test measures it again on every run. 0 when none is recorded.
    /// </summary>
    public float AuthorSeconds { get; init; } = StuntShowTable.AuthorFor(Number);

    /// <summary>Course times that earn three and two stars (any finish earns one).</summary>
    public StuntStarTimes Stars { get; init; } = StuntShowTable.StarsFor(Number, Pieces);

    /// <summary>The opening flyover: the highlights it passes over before it settles behind the car.</summary>
    public OpeningPath Opening { get; init; } = StuntShowTable.OpeningFor(Number);
}

/// <summary>Short constructors that keep the course descriptions readable.</summary>
public static class P
{
    public static Piece Road(float length) => new(PieceKind.Road, length);

    public static Piece Ramp(float length, float rise) => new(PieceKind.Ramp, length, rise);

    public static Piece Gap(float length, float heightChange = 0f) => new(PieceKind.Gap, length, heightChange);

    public static Piece Turn(float degrees) => new(PieceKind.Turn, degrees);

    public static Piece Drop(float height, float gap = 8f) => new(PieceKind.Drop, height, gap);

    public static Piece Nitro(float offset = 0f) => new(PieceKind.Nitro, offset);

    public static Piece Block(float offset, float width = 3f) => new(PieceKind.Block, offset, width);

    public static Piece Slider(float offset, float travel, float period) => new(PieceKind.Slider, offset, travel, period);

    public static Piece Crusher(float offset, float width, float period) => new(PieceKind.Crusher, offset, width, period);

    public static Piece Laser(float offset, float width) => new(PieceKind.Laser, offset, width);

    public static Piece Sweeper(float travel, float width, float period) => new(PieceKind.Sweeper, travel, width, period);

    public static Piece Msg(string text) => new(PieceKind.Message, Text: text);

    public static Piece Cine(int camera) => new(PieceKind.Cinematic, camera);

    public static Piece Bobber(bool physicsStep = true) => new(PieceKind.Bobber, physicsStep ? 1f : 0f);

    public static Piece Pendulum(float period = 2.6f, float swing = 55f) => new(PieceKind.Pendulum, period, swing);

    public static Piece Side(int kind, float ahead = 14f) => new(PieceKind.SideView, kind, ahead);

    public static Piece Finish() => new(PieceKind.Finish);
}
