using Tarmac.Engine;

namespace Tarmac.Game.Parking;

/// <summary>Turns a coin about its vertical axis.</summary>
public class CoinSpin : Behaviour
{
    /// <summary>Turn rate, degrees per second.</summary>
    public float DegreesPerSecond = 120f;

    protected override void OnFrame() => GameObject.RotateWorld(0f, DegreesPerSecond * Time.Delta, 0f);
}
