using Tarmac.Engine;
using Tarmac.Engine.Physics;

namespace Tarmac.Game.Parking;

/// <summary>
/// On a course root: the bay walls and parked cars, which a car creeping at walking pace only scrapes.
/// While the car moves slower than <see cref="BayGate.WalkingPace"/> they carry the tag "Scrape", faster
/// than that "Failed", so a touch then is a crash like any other obstacle.
/// </summary>
public class SoftObstacles : Behaviour
{
    /// <summary>The car; looked up by its tag when left empty.</summary>
    public GameObject? Car;

    /// <summary>The objects whose tag follows the car's speed.</summary>
    public List<GameObject> Members = new();

    private RigidBody? _body;
    private bool? _fast;

    /// <summary>Whether a touch now is a crash (the car moves at walking pace or faster).</summary>
    public bool Fast => _fast ?? true;

    protected override void OnPhysicsStep()
    {
        GameObject? car = Car is { IsDestroyed: false } ? Car : (Car = GameObject.Scene.FindWithTag(Tags.Player));
        _body ??= car?.GetComponent<RigidBody>() ?? car?.GetComponentInParent<RigidBody>();
        if (_body == null)
        {
            return;
        }

        bool fast = !_body.IsKinematic && _body.Velocity.Length() >= BayGate.WalkingPace;
        if (fast == _fast)
        {
            return;
        }

        _fast = fast;
        string tag = fast ? Tags.Failed : Tags.Scrape;
        foreach (GameObject m in Members)
        {
            if (!m.IsDestroyed)
            {
                m.Tag = tag;
            }
        }
    }
}
