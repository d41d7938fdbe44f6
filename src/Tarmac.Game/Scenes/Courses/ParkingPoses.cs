/*
 * Fixed table of car placements for the parking levels, answered by two pure lookups that take
 * 1-based numbers and keep no state between calls. Start picks by level from a switch in which
 * several levels share one pose, while Respawn subtracts one from both arguments to index a table
 * ordered by checkpoint first and level second, so checkpoint 2 of level 5 reads row 1, entry 4.
 * The bounds in Respawn are the literals 3 and 20, not the array lengths, so a row left with fewer
 * than twenty entries would throw for the last levels. Both lookups answer numbers outside their
 * range with null, and Start does so for level 1 too, so a caller has to handle null before using
 * a pose.
 */
using System.Numerics;

namespace Tarmac.Game.Scenes.Courses;

/// <summary>A car placement: world position and orientation as Euler angles in degrees (z, then x, then y).</summary>
public readonly record struct Pose(Vector3 Position, Vector3 Euler);

/// <summary>
/// Where each parking level puts the car: the start pose of levels 2 … 20 (level 1 starts where the scene
/// puts the car) and the respawn pose after each of the three checkpoints of every level.
/// </summary>
public static class ParkingPoses
{
    /// <summary>
    /// Angles are passed and stored by axis, x then y then z, although the rotation order is z, x,
    /// y; swapping ex and ey would turn a heading into a pitch. Nothing is wrapped or
    /// range-checked: the -299.462 given for checkpoint 2 of level 1 is stored as it stands and
    /// faces the same way as 60.538. The position is the car's, not the road's:
    /// RoadPath.SurfaceUnder finds the surface by stepping SurfaceDrop down the pose's own up axis,
    /// so changing a tilt also shifts the surface point.
    /// </summary>
    private static Pose P(float x, float y, float z, float ex, float ey, float ez) => new(new Vector3(x, y, z), new Vector3(ex, ey, ez));

    /// <summary>
    /// Start returns this for levels 3 and 4, so an edit moves both. Level 2 has its own pose about
    /// 16 m away in x and is not affected. With all angles zero the car's up axis is vertical, so
    /// the road surface under it lies exactly SurfaceDrop straight below.
    /// </summary>
    private static readonly Pose Start34 = P(-1.2f, -41.57406f, 984.9398f, 0f, 0f, 0f);
    /// <summary>
    /// Shared by the sixteen levels 5 to 20, which differ only in their respawn poses; giving one
    /// of them its own start needs a new arm in Start ahead of the range arm. The small x and z
    /// angles matter, because a road sampled through this pose takes its slope and bank there from
    /// the pose's axes, and zeroing them would level the road at that point.
    /// </summary>
    private static readonly Pose StartDistrict = P(-159.85f, -5.06f, -100.6296f, -4.187f, 88.705f, 1.993f);

    /// <summary>Respawn poses by checkpoint (index 0 … 2) and level (index 0 … 19).</summary>
    private static readonly Pose[][] RespawnTable =
    {
        new[]
        {
            P(14.76803f, -26.7515f, 1194.02f, 0f, 0f, 0f),
            P(-17.86691f, -38.02411f, 1150.559f, 0f, -82f, 0f),
            P(470.2749f, -42.63627f, 1219.677f, 0f, 90f, 0f),
            P(570.9865f, -41.72723f, 1082.748f, 0f, 90f, 0f),
            P(-73.33654f, -6.08927f, -95.67513f, -7.805f, 86.715f, -1.024f),
            P(-17.29883f, -37.29825f, -89.70013f, 3.097f, 88.248f, -0.14f),
            P(-54.92189f, -3.72739f, -7.56867f, -0.821f, 18.2f, -0.67f),
            P(-42.26308f, -5.046729f, -40.90299f, -0.836f, -24.559f, -1.752f),
            P(8.758932f, -7.611601f, -82.3511f, 2.194f, 84.11101f, -0.8060001f),
            P(-13.96521f, -14.1874f, -113.0135f, 4.276f, 86.624f, -0.074f),
            P(74.77147f, -8.412296f, -76.84253f, 1.035f, 150.991f, -1.92f),
            P(73.34633f, -21.80462f, -71.75641f, -0.553f, 84.718f, 1.981f),
            P(-12.94403f, -12.17631f, -93.27855f, -1.413f, 87.65f, -0.899f),
            P(-70.94087f, -6.164073f, -91.42592f, -1.835f, 85.775f, -0.767f),
            P(-56.37798f, -11.99791f, -94.37555f, -9.066f, 89.95f, -0.836f),
            P(84.46426f, 14.3541f, -82.92157f, 5.336f, 90.70801f, 0.229f),
            P(6.694039f, -8.293394f, -90.41203f, 2.06f, 87.455f, -2.646f),
            P(3.904756f, -38.58192f, -89.97812f, -1.463f, 86.47301f, -0.504f),
            P(-30.46415f, -4.749238f, -92.58733f, -2.029f, 89.922f, -2.006f),
            P(-67.76244f, -4.061026f, 13.89f, -1.74f, -88.31001f, -3.731f),
        },
        new[]
        {
            P(5.85f, -5.55f, -30.53f, -0.714f, -299.462f, -0.692f),
            P(-77.12f, -38.02411f, 1236.24f, 0f, 0f, 0f),
            P(725.9879f, -96.36905f, 1220.214f, 0f, 90f, 0f),
            P(691.81f, -102.67f, 1509.3f, 0f, 0f, 0f),
            P(94.48355f, -30.18337f, -86.56512f, 10.6f, 90.105f, -0.336f),
            P(240.3792f, -29.10129f, -72.97153f, -1.268f, 86.451f, -0.9440001f),
            P(-74.05f, -5.92f, 141.8f, -1.049f, -12.978f, -0.149f),
            P(19.47515f, -0.2371921f, -7.814571f, -4.221f, 55.138f, 3.766f),
            P(150.1514f, -11.51423f, -65.96139f, -1.506f, 86.49001f, -0.906f),
            P(128.1925f, -21.52475f, -150.5146f, -2.516f, 182.398f, -0.444f),
            P(95.10401f, -24.42718f, -217.8004f, 0.5470001f, 170.825f, -1.427f),
            P(187.7071f, -45.92422f, -53.97109f, 4.832f, 82.34801f, 2.309f),
            P(94.24158f, -12.72582f, -135.8623f, -1.528f, 174.654f, -0.9820001f),
            P(109.5887f, -18.64695f, -69.56207f, -1.425f, 84.721f, -0.887f),
            P(114.3996f, -9.600042f, -84.53796f, -1.396f, 89.65201f, -0.9300001f),
            P(178.6936f, 6.236992f, -82.85368f, -4.885f, 120.83f, 2.621f),
            P(265.5712f, -6.689741f, -70.31779f, -12.534f, 46.498f, 9.599001f),
            P(21.55334f, -30.72494f, -33.40036f, 2.467f, -84.388f, 1.848f),
            P(93.38295f, -1.373763f, -83.69881f, -1.799f, 87.346f, -2.785f),
            P(-56.61235f, -5.596736f, 132.7827f, -0.738f, -78.483f, -1.397f),
        },
        new[]
        {
            P(68.16601f, -7.007948f, 54.99244f, -0.9820001f, 79.259f, -0.166f),
            P(24.8f, -1.91f, 32.62f, -0.306f, 34.998f, 1.163f),
            P(916.7973f, -150.0692f, 1218.101f, 0f, 90f, 0f),
            P(189.5545f, -3.859253f, -80.05568f, 9.523001f, 90.549f, -0.346f),
            P(18.93529f, -41.96959f, 2.11607f, 1.99f, 38.378f, -6.352f),
            P(372.7323f, -23.97323f, -90.17036f, -1.644f, 175.401f, -1.041f),
            P(-8.7f, -6.19f, 231.59f, -0.9760001f, 1.956f, -0.414f),
            P(-28.98903f, 13.60563f, -6.647161f, -16.487f, -130.297f, 5.698f),
            P(280.955f, -13.75085f, -52.82309f, -2.832f, 127.291f, -0.298f),
            P(129.1769f, -21.15266f, -185.8199f, -1.113f, 171.131f, 0.818f),
            P(308.1823f, -23.3516f, -217.5945f, -1.428f, 110.463f, -0.338f),
            P(445.16f, -77.85958f, -2.290084f, 2.472f, -233.633f, -0.826f),
            P(125.0677f, -6.138648f, -332.6461f, -3.801f, 214.847f, -2.729f),
            P(243.7224f, -19.02704f, 69.26308f, -1.507f, 17.426f, -0.364f),
            P(180.9065f, -11.69188f, -260.4299f, 1.062f, -182.831f, 2.572f),
            P(144.6362f, 8.759463f, -169.8858f, -1.781f, 129.228f, -3.24f),
            P(183.5173f, -24.22444f, -23.9826f, -1.528f, -87.67101f, -2.896f),
            P(31.75187f, -33.90444f, 19.32616f, -4.99f, 73.431f, -5.222f),
            P(231.9845f, -19.49448f, -79.65485f, 17.387f, 86.662f, -1.229f),
            P(6.946449f, -6.494845f, 323.2397f, -3.01f, 55.608f, -1.068f),
        },
    };

    /// <summary>Where the level scene puts the car: level 1's start (the other levels move it to theirs).</summary>
    public static readonly Pose SceneStart = P(-55.1f, -5.3f, -65.0f, 0f, 60.5f, 0f);

    /// <summary>The start pose of <paramref name="level"/> (2 … 20); null for level 1 (the scene's pose) and any other value.</summary>
    public static Pose? Start(int level) => level switch
    {
        2 => P(15.24195f, -41.286f, 978.2675f, 0f, 0f, 0f),
        3 or 4 => Start34,
        >= 5 and <= 20 => StartDistrict,
        _ => null,
    };

    /// <summary>The respawn pose after <paramref name="checkpoint"/> (1 … 3) of <paramref name="level"/> (1 … 20); null outside those.</summary>
    public static Pose? Respawn(int checkpoint, int level) =>
        checkpoint is >= 1 and <= 3 && level is >= 1 and <= 20 ? RespawnTable[checkpoint - 1][level - 1] : null;
}
