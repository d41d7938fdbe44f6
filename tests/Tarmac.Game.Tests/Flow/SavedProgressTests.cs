/*
 * Drives parking levels and the stunt menu through test fixtures, then checks what reaches the
 * save store. Two tests start a balance just below int.MaxValue and expect it to stop there. The
 * other two put a recording store in front of the real one and inspect which keys were written
 * together. SaveStore is static, so the store has to be in place before the action under test.
 */
using Tarmac.Ads;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Game.Tests.Parking;
using Tarmac.Game.Tests.Stunt;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Tests.Flow;

/// <summary>How the game writes saved balances and keys that belong together.</summary>
public class SavedProgressTests
{
    [Fact]
    public void ACompletionNearTheTopOfTheBalanceSaturatesInsteadOfWrapping()
    {
        // Leaves room for 10 more points; the coins and completion together must exceed that, or
        // the cap is not exercised.
        var f = LevelFixture.Boot(7, s => s.SetInt("TotalScore", int.MaxValue - 10));
        f.Tick();
        f.Enter("CoinA");
        f.Enter("CoinB");
        f.Enter("ParkTag");
        f.Tick();
        Assert.True(f.Shown("completePanel"));
        Assert.Equal(int.MaxValue, f.Store.GetInt("TotalScore"));
        Assert.Equal(1, f.Store.GetInt("lvl7"));
    }

    [Fact]
    public void AVideoRewardNearTheTopOfTheBalanceSaturatesInsteadOfWrapping()
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu, () => SaveStore.SetInt("TotalCoin", int.MaxValue - 100));
        rig.Tick();
        RewardBasedVideoAd.Instance.RaiseReward(new Reward("coins", 1));
        rig.Tick();
        Assert.Equal(int.MaxValue, SaveStore.GetInt("TotalCoin"));
    }

    [Fact]
    public void AParkingCompletionSavesItsCoinsAndItsLevelAsOneChange()
    {
        var f = LevelFixture.Boot(7, s => s.SetInt("TotalScore", 130));
        f.Tick();
        f.Enter("CoinA"); // a pickup is the player's at once: saved on its own, before the completion
        // Wrapping starts only after CoinA, since that pickup's lone TotalScore write would
        // otherwise fail the DoesNotContain check below.
        var store = new ChangeRecordingStore(f.Store);
        SaveStore.Current = store;
        f.Enter("ParkTag");
        f.Tick();
        // Superset allows further keys in the same change; the next assertion rules out a
        // TotalScore write without lvl7.
        Assert.Contains(store.Changes, c => c.IsSupersetOf(["TotalScore", "lvl7"]));
        Assert.DoesNotContain(store.Changes, c => c.Contains("TotalScore") && !c.Contains("lvl7"));
    }

    [Fact]
    public void AGarageRewardSavesTheUnlockAndTheSkinAsOneChange()
    {
        var store = new ChangeRecordingStore(new MemoryProgressStore());
        using var rig = StuntRig.Boot(StuntRig.MainMenu, store: store);
        rig.Tick();
        rig.Press("Play");
        rig.Tick();
        rig.Press("red");
        MenuManager.rewardedvideo = true;
        rig.Tick();
        // SetEquals is exact: separate {image1} and {cartex} changes fail, as does one change
        // carrying a third key.
        Assert.Contains(store.Changes, c => c.SetEquals(["image1", "cartex"]));
        Assert.Equal(1, store.GetInt("cartex"));
    }

    /// <summary>Records the keys of each change (one SetInt, or one SetInts call), passing it on.</summary>
    private sealed class ChangeRecordingStore(IProgressStore inner) : IProgressStore
    {
        public List<HashSet<string>> Changes { get; } = new();

        public int GetInt(string key) => inner.GetInt(key);

        public void SetInt(string key, int value)
        {
            Changes.Add([key]);
            inner.SetInt(key, value);
        }

        public void SetInts(params ReadOnlySpan<(string Key, int Value)> values)
        {
            // A span cannot be kept in the list, so its keys are copied; a repeated key counts
            // once.
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var kv in values)
            {
                keys.Add(kv.Key);
            }

            Changes.Add(keys);
            inner.SetInts(values);
        }

        public IReadOnlyDictionary<string, int> Snapshot() => inner.Snapshot();
    }
}
