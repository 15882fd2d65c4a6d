/*
 * Checks prices, refusals and rewards on a small stage built in code, away from the real levels.
 * ShopRig sets up a hero with known weapon values, a coin balance and the objects the shop code
 * works on. A test adds one buy button through the rig, hands it the notice or popup it needs,
 * clicks it and compares coins, weapons, sounds and panels. Rewards need no click: switching the
 * object on is what triggers them.
 */
using Klono.Game.Tests.Events;
using Klono.Platform;

namespace Klono.Game.Tests.Shop;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in the same collection.
/// </summary>
[Collection(HeroCheckpointCollection.Name)]
public class ShopTests
{
    private sealed class ShopRig
    {
        /// <summary>
        /// Without icons the rig leaves out both icon objects, which lets a test see a purchase go
        /// through when there is no effect to restart.
        /// </summary>
        public ShopRig(int coins, bool icons = true)
        {
            // A keris of 10 when the level begins is his best; he has worn it down to 4.
            Stage = new HeroStage(prefs: p => p.SetInt("coin", coins), build: s => s.Hero.kerisHP = 10);
            // A repair adds a fifth of the best value, 10 / 5 = 2, so one repair takes him from 4
            // to 6 without reaching the top.
            Hero.kerisHP = 4;
            Hero.tombakTotal = 2;
            // The notice starts hidden and the popup shown, so a change in either is the button's
            // doing.
            Notice = Stage.Stage.Obj("not enough", active: false);
            Popup = Stage.Stage.Obj("pecut warning");
            Cashier = Events.Stage.Sound(Stage.Stage.Obj("sfx_cashier"));
            Collect = Events.Stage.Sound(Stage.Stage.Obj("sfx_collectItem"));
            if (icons)
            {
                foreach (var name in new[] { "keris icon", "tombak icon" })
                {
                    var icon = Stage.Stage.Obj(name);
                    // The order of these two children matters: the image is child 0 and the effect
                    // child 1, which is the one EffectRestarts reads.
                    Stage.Stage.Obj("image", icon);
                    Stage.Stage.Obj("effect", icon).AddComponent<EnableCounter>();
                }
            }
            WhipPanel = Stage.Stage.Obj("panel", Stage.Stage.Obj("get pecut"), active: false);
        }

        public HeroStage Stage { get; }
        public player Hero => Stage.Hero;
        public PreferenceStore Prefs => Stage.Prefs;
        public SceneObject Notice { get; }
        public SceneObject Popup { get; }
        public SceneObject WhipPanel { get; }
        public AudioSource Cashier { get; }
        public AudioSource Collect { get; }
        public int Coins => Prefs.GetInt("coin");

        public void Release(Behaviour button)
        {
            Stage.Stage.Click(button.Object);
        }

        /// <summary>
        /// Frames are run before the button is returned, so its start-up is over by the first
        /// click. The notice and popup are still null during those frames, because the caller sets
        /// them afterwards.
        /// </summary>
        public T Button<T>() where T : Behaviour, new()
        {
            var b = Stage.Stage.Obj(typeof(T).Name).AddComponent<T>();
            Stage.Stage.Frames();
            return b;
        }

        public int EffectRestarts(string icon) => Stage.Scene.Find(icon)!.Transform.GetChild(1).Object.GetComponent<EnableCounter>()!.Times;
    }

    /// <summary>
    /// Counts how often its object is enabled. The first time is when it is added, so an untouched
    /// effect reads 1 and one restart reads 2.
    /// </summary>
    public sealed class EnableCounter : Behaviour
    {
        public int Times;
        protected override void OnEnable() => Times++;
    }

    /// <summary>
    /// The rows are the exact price, one coin short of it, and more than enough with change left:
    /// 250 - 100 = 150.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    [InlineData(250, true, 150)]
    public void AKerisRepairCostsAHundredCoins(int coins, bool bought, int left)
    {
        var rig = new ShopRig(coins);
        var button = rig.Button<buyKeris>();
        button.notifNotEnoughCoin = rig.Notice;
        rig.Release(button);

        Assert.Equal(left, rig.Coins);
        Assert.Equal(bought ? 6 : 4, rig.Hero.kerisHP);
        Assert.Equal(!bought, rig.Notice.ActiveSelf);
        Assert.Equal(bought ? 1 : 0, rig.Cashier.PlayCount);
        Assert.Equal(bought ? 2 : 1, rig.EffectRestarts("keris icon"));
    }

    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    public void ASpearCostsAHundredCoins(int coins, bool bought, int left)
    {
        var rig = new ShopRig(coins);
        var button = rig.Button<buyTombak>();
        button.notifNotEnoughCoin = rig.Notice;
        rig.Release(button);

        Assert.Equal(left, rig.Coins);
        // The rig's hero starts with two spears, so a purchase makes three.
        Assert.Equal(bought ? 3 : 2, rig.Hero.tombakTotal);
        Assert.Equal(!bought, rig.Notice.ActiveSelf);
        Assert.Equal(bought ? 2 : 1, rig.EffectRestarts("tombak icon"));
    }

    [Fact]
    public void AKerisRepairAtFullStillCostsAndStaysAtFull()
    {
        var rig = new ShopRig(300);
        // At full strength the repair would give 10 + 2 = 12; it is held at 10, yet the 100 coins
        // are still taken.
        rig.Hero.kerisHP = rig.Hero.kerisHPMax;
        rig.Release(rig.Button<buyKeris>());
        Assert.Equal(200, rig.Coins);
        Assert.Equal(10, rig.Hero.kerisHP);
    }

    [Theory]
    [InlineData(7000, true, 0)]
    [InlineData(6999, false, 6999)]
    public void TheWhipCostsSevenThousandCoinsAndStaysOwned(int coins, bool bought, int left)
    {
        var rig = new ShopRig(coins);
        var button = rig.Button<buyPecut>();
        (button.notifNotEnoughCoin, button.popupWarningPecut) = (rig.Notice, rig.Popup);
        rig.Release(button);

        Assert.Equal(left, rig.Coins);
        Assert.Equal(bought ? 1 : 0, rig.Prefs.GetInt("PecutItem"));
        Assert.Equal(!bought, rig.Notice.ActiveSelf);
        // The popup was open before the click: a purchase closes it and a refusal leaves it open.
        Assert.Equal(!bought, rig.Popup.ActiveSelf);
        Assert.Equal(bought, rig.WhipPanel.ActiveSelf);
    }

    [Fact]
    public void TheWhipBoughtTwiceIsPaidTwice()
    {
        // Two purchases cost 2 x 7000, leaving 1000. PecutItem stays 1, so it marks ownership and
        // is not a count.
        var rig = new ShopRig(15000);
        var button = rig.Button<buyPecut>();
        rig.Release(button);
        rig.Release(button);
        Assert.Equal(1000, rig.Coins);
        Assert.Equal(1, rig.Prefs.GetInt("PecutItem"));
    }

    [Fact]
    public void TooFewCoinsWithNoNoticeSetDoesNothing()
    {
        var rig = new ShopRig(50);
        // The button's notice is left null, so the refusal must get by without one and log no
        // error.
        rig.Release(rig.Button<buyTombak>());
        Assert.Equal((50, 2f), (rig.Coins, rig.Hero.tombakTotal));
        Assert.Empty(rig.Stage.Stage.Errors);
    }

    [Fact]
    public void MissingIconsAndSoundsSkipOnlyTheirOwnSteps()
    {
        var rig = new ShopRig(200, icons: false);
        // The cashier's object is still there but inactive. Both purchases must go through all the
        // same: 200 - 100 - 100 = 0 coins, 4 + 2 = 6 and 2 + 1 = 3.
        rig.Cashier.Object.SetActive(false);
        rig.Release(rig.Button<buyKeris>());
        rig.Release(rig.Button<buyTombak>());
        Assert.Equal((0, 6f, 3f), (rig.Coins, rig.Hero.kerisHP, rig.Hero.tombakTotal));
        Assert.Empty(rig.Stage.Stage.Errors);
    }

    /// <summary>
    /// Each row is the result of two grants: the keris goes 4, 6, 8 and the spears 2, 3, 4. A name
    /// the reward does not know changes neither, though its sound still plays.
    /// </summary>
    [Theory]
    [InlineData("reward keris", 8f, 2f)]
    [InlineData("reward tombak", 4f, 4f)]
    [InlineData("reward lain", 4f, 2f)]
    public void ARewardObjectGrantsEachTimeItIsEnabled(string name, float kerisHP, float tombakTotal)
    {
        var rig = new ShopRig(0);
        // Created inactive, so adding the component grants nothing yet and only the two switches
        // below count.
        var reward = rig.Stage.Stage.Obj(name, active: false);
        reward.AddComponent<rewardsenjata>();
        for (int i = 0; i < 2; i++)
        {
            reward.SetActive(true);
            reward.SetActive(false);
        }
        Assert.Equal((kerisHP, tombakTotal), (rig.Hero.kerisHP, rig.Hero.tombakTotal));
        Assert.Equal(2, rig.Collect.PlayCount);
        Assert.Equal(0, rig.Coins);
    }

    [Fact]
    public void TheCheckpointRewardRestartsTheHeroAtHisLastFlag()
    {
        var rig = new ShopRig(0);
        var flag = rig.Stage.Flag(3);
        rig.Stage.Touch(flag);
        // He is moved away from the flag at 3, so that ending near 3 can only come from the
        // restart.
        rig.Stage.MoveTo(9);
        // The panel is opened by hand, so its closing can be seen as part of the restart.
        rig.Stage.GameOverPanel.SetActive(true);
        HeroBlows.Defeat(rig.Hero);

        var reward = rig.Stage.Stage.Obj("reward checkpoint", active: false);
        reward.AddComponent<rewardsenjata>();
        reward.SetActive(true);
        // The restart is given a tenth of a second to finish before the hero's state is read.
        rig.Stage.Run(0.1);

        Assert.False(rig.Hero.gameIsOver);
        Assert.False(rig.Stage.GameOverPanel.ActiveSelf);
        Assert.Equal(3, rig.Stage.HeroPosition.X, 1);
    }
}
