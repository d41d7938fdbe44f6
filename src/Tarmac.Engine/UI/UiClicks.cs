using Tarmac.Engine.Audio;

namespace Tarmac.Engine.UI;

/// <summary>Clicks (plays <see cref="Sound"/>) whenever the pointer presses a button of the scene.</summary>
public sealed class UiClicks : Behaviour
{
    private UIButton? _last;

    /// <summary>The click, played once per press.</summary>
    public AudioSource? Sound;

    /// <summary>Adds a click player to <paramref name="scene"/> with the engine's UI click.</summary>
    public static UiClicks Add(Scene scene, float volume = 0.5f)
    {
        GameObject go = scene.Create("UiClicks");
        var a = go.AddComponent<AudioSource>();
        a.Clip = SoundFactory.Click();
        a.PlayOnEnable = false;
        a.Volume = volume;
        var c = go.AddComponent<UiClicks>();
        c.Sound = a;
        return c;
    }

    protected override void OnFrame()
    {
        UIButton? now = UiSystem.PressedButton;
        if (now != null && !ReferenceEquals(now, _last) && now.GameObject.Scene == GameObject.Scene)
        {
            Sound?.Play();
        }

        _last = now;
    }
}
