using Tarmac.Engine;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;

namespace Tarmac.Game.Stunt;

/// <summary>The free-drive scene's controller: applies the saved steering mode and serves the pause menu.</summary>
public partial class GamePlay3 : Behaviour
{
    /// <summary>The pause menu.</summary>
    public GameObject? Pausepanel;

    /// <summary>The on-screen driving buttons, hidden while paused.</summary>
    public GameObject? Vcpbtnspanel;

    /// <summary>Carries the vehicle package's on-screen button set.</summary>
    public GameObject? canGroup;

    protected override void OnStart()
    {
        Time.Scale = 1f;
        Apply(SaveStore.GetInt(SaveKeys.Control));
    }

    private void Apply(int control)
    {
        if (control == 1)
        {
            Flow.SceneRef.SelectLayout(this, canGroup, 0, nameof(canGroup));
        }
        else if (control == 0)
        {
            Flow.SceneRef.SelectLayout(this, canGroup, 2, nameof(canGroup));
        }
    }

    public void Pause()
    {
        Time.Scale = 0.01f;
        Flow.SceneRef.Show(this, Pausepanel, true, nameof(Pausepanel));
        Flow.SceneRef.Show(this, Vcpbtnspanel, false, nameof(Vcpbtnspanel));
    }

    public void Resume()
    {
        Time.Scale = 1f;
        Flow.SceneRef.Show(this, Pausepanel, false, nameof(Pausepanel));
        Flow.SceneRef.Show(this, Vcpbtnspanel, true, nameof(Vcpbtnspanel));
    }

    public void Restart()
    {
        Time.Scale = 1f;
        Flow.SceneRef.Show(this, Pausepanel, false, nameof(Pausepanel));
        SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
    }

    public void Mode()
    {
        Flow.SceneRef.Show(this, Pausepanel, false, nameof(Pausepanel));
        SceneManager.LoadScene(1);
    }

    /// <summary>Toggles the steering mode between touch buttons and the steering wheel.</summary>
    public void controlchange()
    {
        int control = SaveStore.GetInt(SaveKeys.Control);
        if (control == 0)
        {
            SaveStore.SetInt(SaveKeys.Control, 1);
            Apply(1);
        }
        else if (control == 1)
        {
            SaveStore.SetInt(SaveKeys.Control, 0);
            Apply(0);
        }
    }
}
