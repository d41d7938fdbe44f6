using System.Globalization;
using System.Numerics;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Engine;

namespace Tarmac.Game.Stunt;

/// <summary>Slides its object to and fro along a local axis (moving hurdles).</summary>
public sealed class HurdleMover : Behaviour
{
    /// <summary>Travel each way from the start position, world units.</summary>
    public Vector3 Travel = new(4f, 0f, 0f);

    /// <summary>Seconds for one full there-and-back.</summary>
    public float Period = 3f;

    /// <summary>Phase offset, 0 … 1 of a period.</summary>
    public float Phase;

    private Vector3 _base;
    private float _t;

    /// <summary>Seconds of game time it has been moving.</summary>
    public float Elapsed => _t;

    protected override void OnStart() => _base = GameObject.LocalPosition;

    protected override void OnFrame()
    {
        _t += Time.Delta;
        float s = MathF.Sin(((_t / MathF.Max(0.1f, Period)) + Phase) * MathF.Tau);
        GameObject.LocalPosition = _base + (Travel * s);
    }
}
