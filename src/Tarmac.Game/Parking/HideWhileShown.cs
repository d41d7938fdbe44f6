using Tarmac.Engine;

namespace Tarmac.Game.Parking;

/// <summary>
/// On a panel: while the panel shows, <see cref="Target"/> is hidden, and when the panel goes it comes back
/// as it was. The control-side question uses it so that no driving controls show behind the choice.
/// </summary>
public class HideWhileShown : Behaviour
{
    /// <summary>The object hidden while this panel shows.</summary>
    public GameObject? Target;

    private bool _wasShown;
    private bool _hiding;

    protected override void OnEnabled()
    {
        if (Target == null || Target.IsDestroyed)
        {
            return;
        }

        _wasShown = Target.ActiveSelf;
        _hiding = true;
        Target.SetActive(false);
    }

    protected override void OnDisabled()
    {
        if (_hiding && Target != null && !Target.IsDestroyed)
        {
            Target.SetActive(_wasShown);
        }

        _hiding = false;
    }
}
