using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Vehicle;

namespace Tarmac.Game.Stunt;

/// <summary>
/// The car's engine, heard from the start: its note rises with speed; and before the driving controls
/// first show, the body rocks on its springs at idle and the tail lights glow (held on the brakes), so the
/// car in the opening shot is ready to go.
/// </summary>
public sealed class ReadyToGo : Behaviour
{
    /// <summary>The engine's looping sound.</summary>
    public AudioSource? Engine;

    /// <summary>The car's body model (rocked at idle), not the physics body.</summary>
    public GameObject? Body;

    /// <summary>The driving controls; the idle rock stops when they first show.</summary>
    public GameObject? Controls;

    /// <summary>Idle rock, degrees of roll each way, and its rate, Hz.</summary>
    public float RockDegrees = 0.6f, RockHz = 9f;

    private CarController? _car;
    private bool _going;
    private float _t;

    protected override void OnStart() => _car = GetComponent<CarController>();

    protected override void OnFrame()
    {
        float kmh = MathF.Abs(_car?.SpeedKmh ?? 0f);
        if (Engine != null)
        {
            Engine.Pitch = 0.8f + MathF.Min(kmh, 150f) / 110f;
        }

        if (_going || Body == null)
        {
            return;
        }

        _t += Time.UnscaledDelta;
        if (Controls is { ActiveInHierarchy: true })
        {
            _going = true;
            Body.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, 0f);
            if (_car != null)
            {
                _car.HoldLightsOn = false;
            }

            return;
        }

        if (_car != null)
        {
            _car.HoldLightsOn = true;
        }

        // Two beats at different rates read as an engine at idle rather than a wobble.
        float roll = RockDegrees * ((0.7f * MathF.Sin(_t * RockHz * MathF.Tau)) + (0.3f * MathF.Sin(_t * RockHz * 2.3f * MathF.Tau)));
        Body.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, roll);
    }
}
