using System.Globalization;
using System.Numerics;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Engine;

namespace Tarmac.Game.Scenery;

/// <summary>Turns its object about the world up axis at a steady rate (the garage turntable, a spinning pickup).</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>Degrees per second of game time.</summary>
    public float DegreesPerSecond = 25f;

    /// <summary>Up-and-down bob height, world units (0 for none).</summary>
    public float Bob;

    private float _t;
    private Vector3 _base;

    protected override void OnStart() => _base = GameObject.LocalPosition;

    protected override void OnFrame()
    {
        _t += Time.Delta;
        GameObject.RotateWorld(0f, DegreesPerSecond * Time.Delta, 0f);
        if (Bob != 0f)
        {
            GameObject.LocalPosition = _base + new Vector3(0f, Bob * MathF.Sin(_t * 3f), 0f);
        }
    }
}
