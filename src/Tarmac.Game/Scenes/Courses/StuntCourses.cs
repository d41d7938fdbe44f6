/*
 * Holds the stunt courses as data: a number, a title, a road width and an ordered list of pieces
 * for each. The pieces carry no positions. StuntRoute.Of walks them in order and starts each one
 * at the position, heading and distance where the previous one ended, so changing one piece's
 * length or angle shifts everything after it. Hurdles and nitros add no length and stand exactly
 * where the pieces before them end, which is why Road pieces set the spacing and the time a driver
 * has to react. Star times and opening flyovers are kept in StuntShowTable and matched by course
 * number.
 */
using static Tarmac.Game.Scenes.Courses.P;

namespace Tarmac.Game.Scenes.Courses;

/// <summary>
/// The twenty stunt courses, easiest first. Every course starts on the same high start pad, has at
/// least one parachute drop and ends at the aeroplane; later courses are narrower and longer, with wider
/// gaps, more corners and more hurdles that move faster: dropping blocks and swinging wrecking balls
/// join the sliders and crushers from course 13 on, and a few jumps are shown from the side.
/// </summary>
public static class StuntCourses
{
    /// <summary>
    /// Keep entries in number order, since level choice passes level - 1. A Gap must directly
    /// follow its Ramp, or StuntRoute records a climb instead of a jump; Ramp(16, 3), Gap(14, -3)
    /// rises 3 m and lands back at the old height. Turn(30) becomes four 10 m slabs of 7.5 degrees.
    /// Crusher widths equal the road width, so the only way past is underneath, its underside
    /// moving between 0.2 and 3.4 m; change both together. Finish comes last because it lays the
    /// runway. Author times and flyover occurrences don't follow layout edits, so recheck them.
    /// </summary>
    public static readonly StuntCourse[] All =
    {
        new(1, "First Flight", 16f, new[]
        {
            Road(50), Msg("Hold NITRO (or Shift) to boost"), Nitro(), Road(60), Ramp(18, 3), Road(40),
            Msg("Drive off the edge: the chute opens!"), Road(20), Drop(12), Road(40), Cine(1), Road(50), Finish(),
        }),
        new(2, "Harbour Hop", 16f, new[]
        {
            Road(50), Nitro(-3), Road(50), Side(2, 24), Ramp(16, 3), Gap(14, -3), Road(105), Block(-4), Road(40),
            Drop(12), Road(30), Cine(2), Road(60), Finish(),
        }),
        new(3, "Kerb Kisser", 15f, new[]
        {
            Road(40), Nitro(3), Road(60), Block(4), Road(40), Block(-4), Road(30), Side(1, 20), Ramp(16, 4), Gap(18, -4),
            Road(40), Turn(30), Road(40), Drop(13), Road(40), Cine(1), Road(40), Finish(),
        }),
        new(4, "Laser Lane", 15f, new[]
        {
            Road(40), Msg("Red lasers end the run"), Road(30), Laser(-4, 7), Road(40), Nitro(), Side(3, 40), Road(50),
            Ramp(18, 4), Gap(20, -4), Road(40), Turn(-30), Road(30), Drop(14), Road(30), Laser(4, 7), Road(40), Finish(),
        }),
        new(5, "Sliding Doors", 14f, new[]
        {
            Road(40), Nitro(), Road(40), Slider(0, 5, 4.5f), Road(40), Ramp(18, 5), Gap(22, -5), Road(71), Cine(3),
            Road(40), Block(-3, 4), Road(40), Drop(14), Road(70), Finish(),
        }),
        new(6, "Double Drop", 14f, new[]
        {
            Road(50), Nitro(2), Road(40), Drop(10), Road(40), Slider(0, 5, 4.5f), Road(30), Ramp(20, 12), Road(40),
            Laser(-3, 8), Road(40), Drop(12), Road(40), Cine(2), Road(140), Finish(),
        }),
        new(7, "Crusher Alley", 13f, new[]
        {
            Road(40), Msg("Time the crushers"), Road(20), Crusher(0, 13, 3f), Road(40), Nitro(), Road(40), Ramp(18, 5),
            Gap(24, -5), Road(114), Crusher(0, 13, 2.8f), Road(30), Turn(-35), Road(30), Drop(15), Road(40), Finish(),
        }),
        new(8, "Switchback", 13f, new[]
        {
            Road(40), Nitro(-3), Road(30), Turn(40), Road(40), Block(3, 4), Road(20), Turn(-40), Road(40), Ramp(20, 5),
            Gap(24, -5), Road(110), Sweeper(5, 2.5f, 4.2f), Road(40), Drop(15), Road(30), Cine(1), Road(40), Finish(),
        }),
        new(9, "Big Air", 12f, new[]
        {
            Road(60), Nitro(), Road(50), Msg("Full nitro for the big one!"), Side(2, 34), Ramp(22, 6), Gap(30, -6), Road(105),
            Slider(0, 4.5f, 5f), Road(40), Laser(3, 6), Road(40), Drop(16), Road(45), Crusher(0, 12, 2.8f), Road(20), Cine(3), Road(40), Finish(),
        }),
        new(10, "Halfway Hell", 12f, new[]
        {
            Road(40), Nitro(), Road(40), Crusher(0, 12, 2.8f), Road(40), Ramp(20, 6), Gap(28, -6),
            Road(30), Turn(35), Road(32), Sweeper(4.5f, 2.5f, 4.5f), Road(40), Drop(16), Road(30), Block(0, 4), Road(100), Finish(),
        }),
        new(11, "Stair Master", 12f, new[]
        {
            Road(40), Nitro(), Road(40), Side(2, 18), Ramp(16, 6), Road(20), Ramp(16, 6), Road(55), Slider(0, 4.5f, 5f), Road(40),
            Drop(14), Road(30), Ramp(18, 5), Gap(26, -5), Road(30), Drop(12), Road(45), Crusher(0, 12, 2.8f), Road(15), Cine(2), Road(100), Finish(),
        }),
        new(12, "Zig Zag", 11f, new[]
        {
            Road(40), Nitro(2), Road(30), Turn(45), Road(30), Laser(-2.5f, 6), Road(20), Turn(-45), Road(30), Block(2.5f, 5),
            Road(20), Turn(-30), Road(30), Ramp(20, 6), Gap(28, -6), Road(30), Turn(30), Road(30), Drop(16), Road(45), Crusher(0, 11, 2.8f), Road(45), Slider(0, 4, 5.5f), Road(40), Finish(),
        }),
        new(13, "Pendulum Pass", 11f, new[]
        {
            Road(40), Nitro(), Road(30), Pendulum(3.6f), Road(45), Slider(0, 4, 5.5f), Road(75), Ramp(22, 7),
            Gap(30, -7), Road(60), Drop(17), Road(30), Pendulum(3.6f), Road(20), Cine(1), Road(60), Turn(40), Road(80), Turn(-40), Road(80), Finish(),
        }),
        new(14, "Sky Stairs", 11f, new[]
        {
            Road(40), Nitro(), Road(30), Ramp(20, 8), Road(20), Ramp(20, 8), Road(30), Laser(0, 3), Road(40), Drop(18),
            Road(30), Nitro(-2), Road(30), Bobber(physicsStep: false), Road(30), Ramp(22, 7), Gap(32, -7), Road(108), Block(-2.5f, 5), Road(40), Drop(14), Road(45), Crusher(0, 11, 2.8f), Road(45), Slider(0, 4, 5.5f), Road(40), Finish(),
        }),
        new(15, "Needle", 10f, new[]
        {
            Road(40), Nitro(), Road(40), Block(-2.5f, 4), Road(40), Block(2.5f, 4), Road(40), Block(-2.5f, 4), Road(30),
            Ramp(22, 7), Gap(32, -7), Road(30), Turn(40), Road(30), Pendulum(3.6f), Road(45), Sweeper(4, 2, 4.5f), Road(40), Drop(18), Road(45), Crusher(0, 10, 2.8f), Road(15), Cine(3), Road(40), Finish(),
        }),
        new(16, "Crusher Kingdom", 10f, new[]
        {
            Road(40), Nitro(), Road(30), Crusher(0, 10, 2.8f), Road(75), Ramp(22, 8), Gap(34, -8),
            Road(118), Bobber(), Road(20), Turn(-40), Road(30), Crusher(0, 10, 2.7f), Road(40), Drop(18), Road(50), Turn(40), Road(80), Turn(-40), Road(60), Finish(),
        }),
        new(17, "Triple Threat", 10f, new[]
        {
            Road(40), Nitro(), Road(30), Drop(10), Road(30), Bobber(physicsStep: false), Road(20), Ramp(20, 9), Road(20), Laser(2, 5), Road(40), Drop(12),
            Road(30), Nitro(), Road(20), Ramp(20, 9), Road(40), Sweeper(4, 2, 4.5f), Road(40), Drop(14), Road(45), Crusher(0, 10, 2.7f), Road(45), Slider(0, 3.5f, 6.6f), Road(30), Turn(-40), Road(80), Turn(40), Road(80), Finish(),
        }),
        new(18, "Hairpins", 9.5f, new[]
        {
            Road(40), Nitro(), Road(30), Turn(50), Road(30), Crusher(0, 9.5f, 2.8f), Road(20), Turn(-50), Road(30), Turn(-45),
            Road(30), Ramp(22, 8), Gap(34, -8), Road(30), Turn(45), Road(30), Pendulum(3.6f), Road(45), Crusher(0, 9.5f, 2.7f), Road(40), Drop(18), Road(45), Crusher(0, 9.5f, 2.8f), Road(15), Cine(2), Road(30), Finish(),
        }),
        new(19, "Gauntlet", 9f, new[]
        {
            Road(40), Nitro(), Road(30), Sweeper(3.5f, 2, 4.5f), Road(45), Crusher(0, 9, 2.8f), Road(45), Crusher(0, 9, 2.7f),
            Road(30), Ramp(24, 8), Gap(36, -8), Road(106), Laser(-2, 5), Road(40), Laser(2, 5), Road(40), Pendulum(3.6f), Road(40), Drop(18), Road(30),
            Block(-2, 4), Road(40), Block(2, 4), Road(30), Finish(),
        }),
        new(20, "Final Boarding", 9f, new[]
        {
            Road(40), Msg("Last flight out. Make it count."), Nitro(), Road(30), Crusher(0, 9, 2.7f), Road(25), Turn(45),
            Road(50), Turn(-45), Road(25), Ramp(24, 9), Gap(40, -9), Road(30), Nitro(),
            Road(79), Crusher(0, 9, 2.8f), Road(45), Bobber(), Road(42), Drop(14), Road(25), Ramp(20, 8), Road(20), Laser(-2, 2.5f), Road(40), Drop(16),
            Road(50), Pendulum(3.6f), Road(45), Crusher(0, 9, 2.7f), Road(10), Cine(3), Road(20), Finish(),
        }),
    };
}
