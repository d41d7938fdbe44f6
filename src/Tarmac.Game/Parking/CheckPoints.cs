using Tarmac.Engine;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;

namespace Tarmac.Game.Parking;

/// <summary>The continue offer's buttons: pay 50 coins to go on from the last checkpoint, or give up.</summary>
public partial class CheckPoints : Behaviour
{
    /// <summary>Notice shown when the balance is below the price.</summary>
    public GameObject? UnSufficent_Coins;

    /// <summary>The continue offer panel.</summary>
    public GameObject? CheckPoint_Coins_Info_Panel;

    /// <summary>The coin balance as this component last read it (on start, and again on every payment) or wrote it.</summary>
    public int purseScorer;

    /// <summary>The scene's level controller.</summary>
    public GamePlay? _GamePlay;

    protected override void OnStart()
    {
        Time.Scale = 1f;
        Videooo = false;
        purseScorer = SaveStore.GetInt(SaveKeys.TotalScore);
    }

    /// <summary>Pays for a continue, or shows the notice when the balance is short.</summary>
    public void Spent_Coins()
    {
        // The balance is the saved one at the moment of paying: completion or pickups may have changed it
        // since the level started, and a copy from then would overwrite what they saved.
        purseScorer = SaveStore.GetInt(SaveKeys.TotalScore);
        if (purseScorer < GamePlay.ContinuePrice)
        {
            SceneRef.Show(this, CheckPoint_Coins_Info_Panel, false, nameof(CheckPoint_Coins_Info_Panel));
            SceneRef.Show(this, UnSufficent_Coins, true, nameof(UnSufficent_Coins));
            return;
        }

        Events.Record("continue paid", GamePlay.ContinuePrice.ToString(System.Globalization.CultureInfo.InvariantCulture));
        purseScorer -= GamePlay.ContinuePrice;
        SaveStore.SetInt(SaveKeys.TotalScore, purseScorer);
        SceneRef.Show(this, CheckPoint_Coins_Info_Panel, false, nameof(CheckPoint_Coins_Info_Panel));
        if (_GamePlay == null)
        {
            SceneRef.WarnMissing(this, nameof(_GamePlay));
            return;
        }

        _GamePlay.Reset_Position();
    }

    /// <summary>Declines: fails the level.</summary>
    public void Ok()
    {
        Decline();
        Log.Info("ok");
    }

    /// <summary>Declines from the notice: fails the level.</summary>
    public void Ok1()
    {
        Decline();
        Log.Info("ok1");
    }

    private void Decline()
    {
        Events.Record("continue declined");
        SceneRef.Show(this, UnSufficent_Coins, false, nameof(UnSufficent_Coins));
        SceneRef.Show(this, CheckPoint_Coins_Info_Panel, false, nameof(CheckPoint_Coins_Info_Panel));
        GamePlay.isFailed = true;
    }
}
