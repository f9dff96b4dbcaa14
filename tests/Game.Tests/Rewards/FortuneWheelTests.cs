/*
 * Drives the real fortune wheel through its public handlers on simulated frames and a simulated
 * clock, with no window. The constructor builds a fresh wheel and menu for each test, and `Build`
 * can be called again to stand for a restart. Most spins go through `SpinTo`, which fixes the
 * target sector, clicks and waits for the win card; the test then has to collect with `GiveReward`
 * or `GiveDoubleReward` before it spins again. Results are read from the wheel, the on-screen
 * texts, the player's money and gems, and the saved preferences.
 */
using Engine;
using Engine.Testing;
using Game.Content.Rewards;
using Tessaro.Character;
using Xunit;

namespace Game.Tests.Rewards;

/// <summary>
/// The menu's fortune wheel as its builder makes it, on a bare canvas with the progress store: the pay table (plain
/// and doubled), the order of the ways to pay for a spin, the sector under the pointer, the win card's buttons, the
/// timed free turn over "TIMER_KEY" and the dispatcher's spin and double.
/// </summary>
public sealed class FortuneWheelTests : IDisposable
{
    /// <summary>
    /// A frame is 0.05 seconds, so `RunFrames(40)` covers 2 seconds.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.05f);
    /// <summary>
    /// Not readonly, because the restart test replaces both the wheel and the menu.
    /// </summary>
    private WheelContent.Parts parts;
    private SceneObject menu;

    public FortuneWheelTests()
    {
        // Money and gems are read through this component's statics, so it is put in the scene
        // before the wheel is built.
        new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        (parts, menu) = Build();
    }

    public void Dispose() => fx.Dispose();

    private FortuneWheel Wheel => parts.Wheel;

    /// <summary>
    /// Static and free of the fixture's fields, so the constructor and the restart test can each
    /// take the new pair and assign it themselves.
    /// </summary>
    private static (WheelContent.Parts, SceneObject) Build()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var menu = UIFactory.Create("Main", canvas.Transform).SceneObject;
        var parts = WheelContent.Build(canvas.Transform, menu);
        // `SpinTo` gives up at a limit of 400, so the spin's duration is pinned here instead of
        // being left to the builder.
        parts.Wheel.duration = 1;
        return (parts, menu);
    }

    /// <summary>Spins onto the first sector holding <paramref name="prize"/> and waits for the win card.</summary>
    private void SpinTo(string prize)
    {
        // `IndexOf` gives the first match, or -1 for a prize that is not on the wheel, which the
        // next assertion reports by name.
        int target = Array.IndexOf(WheelContent.Prizes, prize);
        Assert.True(target >= 0, prize);
        // The picker is static and not tied to this wheel, so it is set anew before every click
        // here.
        FortuneWheel.TargetPicker = () => target;
        Wheel.onClickSpinNow();
        Assert.True(Wheel.spinning, "the spin started");
        // An earlier card still open would satisfy this at once, so the previous prize must have
        // been collected first.
        Assert.True(fx.RunUntil(() => Wheel.winPanel!.ActiveSelf, 400), "the win card shows");
        Assert.Equal(prize, Wheel.SelectedPrize);
    }

    /// <summary>
    /// The expected amounts are final totals. "2000" doubled must give 4000; paying the double on
    /// top of the plain prize would give 6000.
    /// </summary>
    [Theory]
    // prize, doubled, money, gems, spins, webs, balloons, pans
    [InlineData("1000", false, 1000, 0, 0, 0, 0, 0)]
    [InlineData("2000", true, 4000, 0, 0, 0, 0, 0)]
    [InlineData("3000", false, 3000, 0, 0, 0, 0, 0)]
    [InlineData("100", false, 0, 100, 0, 0, 0, 0)]
    [InlineData("200", true, 0, 400, 0, 0, 0, 0)]
    [InlineData("spin", false, 0, 0, 1, 0, 0, 0)]
    [InlineData("spin", true, 0, 0, 2, 0, 0, 0)]
    [InlineData("pan", true, 0, 0, 0, 0, 0, 4)]
    [InlineData("balloon", false, 0, 0, 0, 0, 2, 0)]
    [InlineData("jackpot", false, 1000, 0, 0, 2, 2, 0)]
    [InlineData("lost", false, 0, 0, 0, 0, 0, 0)]
    public void Each_prize_pays_its_row_of_the_table_and_doubling_pays_twice_not_on_top(string prize, bool doubled,
        int money, int gems, int spins, int webs, int balloons, int pans)
    {
        // A spin from the stock costs no coins, so the money checked below is the prize alone.
        Wheel.AddSpin();
        // The throw counters are compared by difference, since they need not start at zero; money
        // and gems are compared as they stand.
        int webs0 = GlobalContants.WebThrowCount, balloons0 = GlobalContants.balloonThrowCount, pans0 = GlobalContants.fryPanThrowCount;
        SpinTo(prize);
        // The stock is used up before the prize is paid, so the later count holds only won spins:
        // 0 + 2 for "spin" doubled.
        Assert.Equal(0, Wheel.spinAvailable);
        if (doubled) Wheel.GiveDoubleReward();
        else Wheel.GiveReward();

        Assert.False(Wheel.winPanel!.ActiveSelf);
        Assert.Equal(money, PlayerInfoManager.Money);
        Assert.Equal(gems, PlayerInfoManager.Gems);
        Assert.Equal(spins, Wheel.spinAvailable);
        Assert.Equal(spins, Preferences.GetInt(FortuneWheel.SpinsKey));
        Assert.Equal(webs, GlobalContants.WebThrowCount - webs0);
        Assert.Equal(balloons, GlobalContants.balloonThrowCount - balloons0);
        Assert.Equal(pans, GlobalContants.fryPanThrowCount - pans0);
        // Money is paid at once, but the wheel's coin text and its saved value get 2 seconds to
        // settle before they are compared.
        fx.RunFrames(40);
        Assert.Equal(FortuneWheel.FormatCoins(money), parts.Coins.Text);
        Assert.Equal(money, Preferences.GetInt(FortuneWheel.MoneyKey));
    }

    [Fact]
    public void A_lost_spin_offers_try_again_and_a_jackpot_no_double()
    {
        Wheel.AddSpins();
        SpinTo("lost");
        Assert.True(parts.TryAgain.SceneObject.ActiveSelf);
        Assert.False(parts.Double.SceneObject.ActiveSelf);
        Assert.Equal("Oops!!! \nBetter Luck Next Time.", parts.WinText.Text);
        Wheel.GiveReward();

        // The same wheel goes from a lost card to a jackpot card, so the try-again button shown
        // before has to be switched off again.
        SpinTo("jackpot");
        Assert.False(parts.Double.SceneObject.ActiveSelf);
        Assert.False(parts.TryAgain.SceneObject.ActiveSelf);
        Assert.True(Wheel.winPanalJackPotImage!.ActiveSelf);
        Assert.False(Wheel.winPanalImage!.SceneObject.ActiveSelf);

        Wheel.GiveReward();
        // An ordinary prize after the jackpot shows that the double button comes back.
        SpinTo("1000");
        Assert.True(parts.Double.SceneObject.ActiveSelf);
        Assert.Equal("Congrats!!! You Have Won <color=#00FF0B><b>1000 Coins.</b></color>", parts.WinText.Text);
    }

    /// <summary>
    /// `spinType` names the way to pay: 2 is the stock, 3 coins, 1 the timed turn. From 700 coins
    /// the stock spin leaves 700, then two paid spins leave 400 and 100, and 100 no longer covers
    /// the price of 300.
    /// </summary>
    [Fact]
    public void The_stock_pays_first_then_coins_from_both_purses_then_the_timer_then_an_ad()
    {
        // The middle component is minutes: a wait of 30, so the timed turn does not fall due
        // during this test.
        Wheel.timer4Spin!.time = new System.Numerics.Vector3(0f, 30f, 0f);
        PlayerInfoManager.Money = 700;
        Wheel.OpenSpinPanel();
        Wheel.AddSpin();
        Assert.Equal(2, Wheel.spinType);
        Assert.Equal("Spin Left: 1", parts.Timer.Text);

        SpinTo("lost");
        // The stock text drops while the win card is still open; the next way to pay is checked
        // only after collecting.
        Assert.Equal("Spin Left: 0", parts.Timer.Text);
        Assert.Equal(700, PlayerInfoManager.Money);
        Wheel.GiveReward();

        // No stock: 300 coins from the wheel's display and from the player's money.
        Assert.Equal(3, Wheel.spinType);
        SpinTo("lost");
        Assert.Equal(400, PlayerInfoManager.Money);
        Assert.Equal(400, Wheel.Coins);
        Wheel.GiveReward();
        SpinTo("lost");
        Wheel.GiveReward();
        Assert.Equal(100, PlayerInfoManager.Money);

        // Too few coins: the timed turn, held back while its countdown runs.
        Assert.Equal(1, Wheel.spinType);
        Assert.True(Wheel.timer4Spin.SceneObject.ActiveSelf);
        fx.RunFrames(2);
        Assert.False(parts.Spin.Interactable);
        Assert.StartsWith("Next Free Spin: 0:", parts.Timer.Text);
        // The handler is called directly, past the disabled button, so the refusal must come from
        // the wheel itself.
        Wheel.onClickSpinNow();
        Assert.False(Wheel.spinning, "no spin before the turn is due");

        // With no timed turn either, only an ad pays.
        Wheel.timedTurn = false;
        // Has the wheel choose its way to pay again now that the timed turn is off.
        Wheel.CheckSpinAvailable();
        Assert.True(Wheel.VideoIcon!.ActiveSelf);
        Assert.Equal("Get Spins", parts.Timer.Text);
        Assert.True(parts.Spin.Interactable);
    }

    [Fact]
    public void The_timed_turn_comes_one_interval_after_the_first_reset_and_keeps_its_start_over_a_restart()
    {
        var start = fx.Clock.Now;
        // With coins and stock ruled out, the timed turn is the only way left to test.
        Wheel.coinsTurn = Wheel.availableTurn = false;
        Wheel.timer4Spin!.time = new System.Numerics.Vector3(0f, 10f, 0f);
        Wheel.OpenSpinPanel();
        Assert.True(Preferences.HasKey(TimerForSpin.TIMER_KEY), "the start is written when first set");

        // Frames do not move the wall clock by themselves, so it is advanced by hand: 10 minutes
        // less 6 leaves 0:04:00. The two frames let the countdown refresh its text.
        fx.Clock.Advance(TimeSpan.FromMinutes(6));
        fx.RunFrames(2);
        Assert.Equal("Next Free Spin: 0:04:00", parts.Timer.Text);

        // A restart: a new wheel reads the same start.
        SceneObject.Destroy(parts.Wheel.SceneObject);
        SceneObject.Destroy(menu);
        // One frame lets the old objects go before their replacements are built.
        fx.RunFrames(1);
        (parts, menu) = Build();
        // The switches and the interval belong to the wheel object and must be set again; only the
        // start comes from the preferences.
        Wheel.coinsTurn = Wheel.availableTurn = false;
        Wheel.timer4Spin!.time = new System.Numerics.Vector3(0f, 10f, 0f);
        Wheel.OpenSpinPanel();
        fx.RunFrames(2);
        Assert.Equal("Next Free Spin: 0:04:00", parts.Timer.Text);

        fx.Clock.Advance(TimeSpan.FromMinutes(4));
        fx.RunFrames(2);
        Assert.Equal(FortuneWheel.SpinAndWin, parts.Timer.Text);
        Assert.True(parts.Spin.Interactable);
        Assert.False(Wheel.timer4Spin.SceneObject.ActiveSelf, "the countdown switched itself off");
        // The clock has moved 6 + 4 = 10 minutes, and the saved start has moved on by the same
        // amount once the turn fell due. `RoundtripKind` keeps the kind of the stored date.
        Assert.Equal(start.AddMinutes(10), DateTime.Parse(Preferences.GetString(TimerForSpin.TIMER_KEY), null, System.Globalization.DateTimeStyles.RoundtripKind));
        Wheel.onClickSpinNow();
        Assert.True(Wheel.spinning);
    }

    [Fact]
    public void An_unreadable_timer_start_makes_the_turn_free_at_once()
    {
        // Written before the panel opens. The clock is not moved, so the free turn cannot come
        // from a finished countdown.
        Preferences.SetString(TimerForSpin.TIMER_KEY, "not a date");
        Wheel.coinsTurn = Wheel.availableTurn = false;
        Wheel.OpenSpinPanel();
        fx.RunFrames(2);
        Assert.True(parts.Spin.Interactable);
        Assert.Equal(FortuneWheel.SpinAndWin, parts.Timer.Text);
        Assert.True(fx.Logs.Contains("unreadable TIMER_KEY"));
    }

    /// <summary>
    /// Twelve sectors of 30 degrees, each centred on a multiple of 30, so the edges lie at 15, 45
    /// and so on. -16 is 344, just short of the edge at 345, hence sector 11; 345.5 is past it,
    /// hence 0. Six full turns plus 210 degrees still give 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(14f, 0)]
    [InlineData(16f, 1)]
    [InlineData(-16f, 11)]
    [InlineData(360f * 6 + 30f * 7, 7)]
    [InlineData(345.5f, 0)]
    public void The_sector_under_the_pointer_follows_the_angle(float degrees, int sector) => Assert.Equal(sector, Wheel.SectorAt(degrees));

    [Fact]
    public void Every_pin_ticks_once_per_pass_and_a_sixth_tick_at_once_is_dropped()
    {
        var pin = Wheel.pins[0];
        Assert.True(pin.Passed(0f, 30f));
        Assert.False(pin.Passed(0f, 10f));
        // The range crosses a full turn: the pin lies between 10 and 30 degrees, so it is met
        // again between 370 and 390.
        Assert.True(pin.Passed(340f, 360f + 30f));
        // Six ticks with no frame between them keep every player busy, and the surplus one must
        // not add a player.
        for (int i = 0; i < 6; i++) Wheel.PlayHitClip();
        Assert.All(Wheel.audSource, s => Assert.True(s.IsPlaying));
        Assert.Equal(FortuneWheel.SoundPlayers, Wheel.audSource.Length);
    }

    [Fact]
    public void The_dispatcher_adds_a_spin_and_starts_it_and_pays_the_double()
    {
        // The dispatcher starts the spin itself, so the target is set here and not through
        // `SpinTo`.
        FortuneWheel.TargetPicker = () => 2;
        // The flag tells the dispatcher what the watched ad was for, and is cleared once that is
        // granted.
        GlobalContants.spinWheel = true;
        Data_Quillan.RewardedAdWatched();
        Assert.False(GlobalContants.spinWheel);
        Assert.True(Wheel.spinning, "the bought spin runs at once");
        // Zero because the added spin is spent by the spin it starts.
        Assert.Equal(0, Wheel.spinAvailable);
        Assert.True(fx.RunUntil(() => Wheel.winPanel!.ActiveSelf, 400));

        // Raised only once the win card is up, when there is a prize to double: 100 gems become
        // 200.
        GlobalContants.spinDoubleReward = true;
        Data_Quillan.RewardedAdWatched();
        Assert.Equal(200, PlayerInfoManager.Gems);
    }

    /// <summary>
    /// The menu given to the builder and the wheel's panel take turns: opening one hides the other.
    /// </summary>
    [Fact]
    public void The_panel_replaces_the_menu_and_back_returns_to_it()
    {
        Wheel.OpenSpinPanel();
        Assert.True(parts.Panel.ActiveSelf);
        Assert.False(menu.ActiveSelf);
        Wheel.CloseSpinPanel();
        Assert.False(parts.Panel.ActiveSelf);
        Assert.True(menu.ActiveSelf);
    }
}
