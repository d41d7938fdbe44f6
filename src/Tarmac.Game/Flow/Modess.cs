using Tarmac.Engine;

namespace Tarmac.Game.Flow;

/// <summary>Switches one screen between its modes panel and its levels panel; restores normal speed on start.</summary>
public class Modess : Behaviour
{
    public GameObject? ModesPanel;
    public GameObject? LevelsPanel;

    protected override void OnStart() => Time.Scale = 1f;

    public void Mode1()
    {
        SceneRef.Show(this, ModesPanel, false, nameof(ModesPanel));
        SceneRef.Show(this, LevelsPanel, true, nameof(LevelsPanel));
    }

    public void ModeBack()
    {
        SceneRef.Show(this, ModesPanel, true, nameof(ModesPanel));
        SceneRef.Show(this, LevelsPanel, false, nameof(LevelsPanel));
    }
}
