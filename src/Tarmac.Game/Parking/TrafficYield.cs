using System.Numerics;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine;
using Tarmac.Game.Scenery;

namespace Tarmac.Game.Parking;

/// <summary>
/// Holds a traffic car while the player's car stands in its lane just ahead, so traffic queues behind
/// the player rather than shoving it along; it drives on once the way is clear.
/// </summary>
public sealed class TrafficYield : Behaviour
{
    /// <summary>How far ahead the car looks, m (from its centre).</summary>
    public float lookAhead = 9f;

    /// <summary>Half the width of the lane it keeps clear, m.</summary>
    public float halfWidth = 2.6f;

    private traficAI? _ai;
    private GameObject? _player;

    protected override void OnStart()
    {
        _ai = GameObject.GetComponent<traficAI>();
        _player = GameObject.Scene.FindWithTag(Tags.Player);
    }

    protected override void OnFrame()
    {
        if (_ai == null)
        {
            return;
        }

        if (_player == null || _player.IsDestroyed || !_player.ActiveInHierarchy)
        {
            _ai.go = true;
            return;
        }

        Vector3 to = _player.Position - GameObject.Position;
        float ahead = Vector3.Dot(to, GameObject.Forward);
        float across = MathF.Abs(Vector3.Dot(to, GameObject.Right));
        _ai.go = !(ahead > 0f && ahead < lookAhead && across < halfWidth && MathF.Abs(to.Y) < 4f);
    }
}
