/*
 * Drives the whole menu screen that MenuScene builds: the new-game question, rating, privacy, the
 * follow bonus and the main panel's layout. The constructor stores the performance-detection flag
 * and points UrlOpener at a list, so a test can read which pages were asked for and in what order.
 * Most tests get their screen from Menu(), click its buttons and compare panels, saved values and
 * that list. The layout test replaces the fixture with one of its own for each screen size.
 */
using Engine;
using Engine.Testing;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Tessaro.Character;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>The menu interface: NEW GAME asks first, the store and social links, FOLLOW US's one-time bonus, and a main panel whose buttons never overlap.</summary>
public sealed class MenuInterfaceTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    private readonly List<string> opened = new();

    /// <summary>
    /// Field initialisers run before this body, so the headless environment already exists when the
    /// flag and the link override are set.
    /// </summary>
    public MenuInterfaceTests()
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        UrlOpener.Override = opened.Add;
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Thirty frames leave time for the first panel to open and finish its fade before a test
    /// clicks anything.
    /// </summary>
    private MenuScreen Menu()
    {
        var menu = MenuScene.BuildScreen();
        fx.RunFrames(30);
        return menu;
    }

    [Fact]
    public void New_game_asks_first_no_changes_nothing_and_yes_clears_the_save_and_loads()
    {
        var menu = Menu();
        // The Health key stands in for a saved game: it must outlast the click and the NO, and be
        // gone after the YES.
        BaseProfile.StoreValue(4, "Health");
        menu.NewGame.Click();
        Assert.True(menu.YesNo.IsShown);
        Assert.Equal(Tessaro.UI.UIMenu.NewGameHeader, menu.YesNo.HeaderText!.Text);
        Assert.Equal(Tessaro.UI.UIMenu.NewGameMessage, menu.YesNo.MessageText!.Text);
        Assert.True(BaseProfile.HasKey("Health"));

        menu.YesNo.NoClick();
        fx.RunFrames(5);
        Assert.False(menu.YesNo.IsShown);
        Assert.True(BaseProfile.HasKey("Health"));
        Assert.False(menu.LoadingPanel.SceneObject.ActiveSelf);
        Assert.False(LoadSceneController.SwitchPending);

        menu.NewGame.Click();
        menu.YesNo.YesClick();
        // Clearing the save, showing the loading panel and asking for the scene all happen inside
        // YesClick, as no frame is stepped. The question must also leave no pause owner behind, or
        // the loaded game would start stopped.
        Assert.False(BaseProfile.HasKey("Health"));
        Assert.True(menu.LoadingPanel.SceneObject.ActiveSelf);
        Assert.True(LoadSceneController.SwitchPending);
        Assert.Equal(0, GameplayUtils.PauseOwnerCount);
    }

    [Fact]
    public void Rate_us_lights_the_stars_up_to_the_chosen_one_thanks_the_player_and_sends_four_or_five_to_the_store()
    {
        var menu = Menu();
        var links = menu.Links;
        var panel = links.Rating.SceneObject;
        links.RateUs.Click();
        Assert.True(panel.ActiveSelf);
        Assert.False(links.Send.SceneObject.ActiveSelf);
        links.Stars[4].Click();
        // The last star clicked counts: index 1 makes tempNum 2, which is below four, so Send
        // stores the rated flag and shows the thanks but opens no page.
        links.Stars[1].Click();
        Assert.All(links.Rating.goldstars, g => Assert.True(g.ActiveSelf));
        Assert.Equal(2, links.Rating.tempNum);
        links.Send.Click();
        Assert.Equal(1, Preferences.GetInt(RateUs.RateUsKey, 0));
        Assert.True(links.Rating.thanksPanel!.ActiveSelf);
        Assert.Empty(opened);

        links.CloseRating.Click();
        Assert.False(panel.ActiveSelf);
        links.RateUs.Click();
        Assert.DoesNotContain(links.Rating.goldstars, g => g.ActiveSelf);
        // Index 3 is the fourth star, the lowest rating that opens the store page.
        links.Stars[3].Click();
        links.Send.Click();
        fx.Step();
        links.MoreGames.Click();
        Assert.Equal(new[] { GameLinks.RatePage, GameLinks.DeveloperPage }, opened);
        Assert.EndsWith("?id=org.example.cityhero", GameLinks.RatePage);
    }

    [Fact]
    public void The_privacy_question_covers_the_menu_until_accepted_and_every_opening_adds_a_spin()
    {
        MenuScene.Build(default!);
        var first = MenuScene.Last!;
        fx.RunFrames(3);
        Assert.Equal(1, Preferences.GetInt(PrivacyPolicy.SpinsKey, 0));
        Assert.True(first.Privacy!.ppPanel!.ActiveSelf);
        first.PrivacyAccept!.Click();
        Assert.False(first.Privacy.ppPanel.ActiveSelf);
        Assert.Equal("Yes", Preferences.GetString(PrivacyPolicy.AcceptedKey, "No"));

        // Removing the first canvas and building again plays a second opening of the menu. The
        // spin count goes from 1 to 2, while the stored answer keeps the question hidden.
        SceneObject.Destroy(first.Canvas.SceneObject);
        MenuScene.Build(default!);
        fx.RunFrames(3);
        Assert.Equal(2, Preferences.GetInt(PrivacyPolicy.SpinsKey, 0));
        Assert.False(MenuScene.Last!.Privacy!.ppPanel!.ActiveSelf);
    }

    [Fact]
    public void Follow_us_pays_its_bonus_once_per_save_whichever_page_opens_first()
    {
        var menu = Menu();
        // The money is read after the menu is up, so the checks measure the bonus alone and not
        // the starting amount.
        int before = PlayerInfoManager.Money;
        Assert.Equal("Follow us to get bonuses 2000", menu.Links.FollowText.Text);

        menu.Links.News.Click();
        Assert.Equal(before + 2000, PlayerInfoManager.Money);
        Assert.Equal(before + 2000, Preferences.GetInt(PlayerInfoManager.MoneyPreferenceKey, 0));
        Assert.Equal("Follow us", menu.Links.FollowText.Text);

        // The second link still opens its page but pays nothing, whichever of the two was clicked
        // first.
        menu.Links.Community.Click();
        Assert.Equal(before + 2000, PlayerInfoManager.Money);
        Assert.Equal("Follow us", menu.Links.FollowText.Text);
        Assert.Equal(new[] { GameLinks.SocialPage2, GameLinks.SocialPage1 }, opened);

        // Resetting the saves clears the used mark as well, so a new save can earn the bonus
        // again.
        menu.Panels.ResetSaves();
        Assert.False(Game.FollowUs.FollowUs.BonusUsed);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 720)]
    [InlineData(1024, 768)]
    public void No_two_buttons_of_the_main_panel_overlap_and_all_stay_on_screen(int width, int height)
    {
        // The field's fixture has the default screen size, so it is released before another is
        // made, and the flag is stored again for the new one. xUnit calls Dispose after the test
        // as well, so the fixture must accept being disposed twice.
        fx.Dispose();
        using var sized = new HeadlessFixture(screenWidth: width, screenHeight: height);
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        // CONTINUE shows once a game was started: lay it out as it is then.
        menu.Continue.SceneObject.SetActive(true);
        sized.RunFrames(30);
        var shown = new List<(string Name, Rect Rect)>();
        // The daily bonus is a card over the panel while it shows (the first start is a new day): its buttons are left out.
        var daily = menu.MainPanel.Transform.Find("DailyBonus");
        foreach (var button in menu.MainPanel.SceneObject.GetComponentsInChildren<Button>())
            if (button.SceneObject.ActiveInHierarchy && (daily == null || !button.Transform.IsChildOf(daily)))
                shown.Add((button.SceneObject.Name, button.RectTransform!.WorldRect));
        shown.Add(("FollowUsText", ((RectTransform)menu.MainPanel.Transform.Find("FollowUsText")!).WorldRect));
        // A minimum count keeps the loops from passing just because few buttons were found; on
        // failure the message lists those that were.
        Assert.True(shown.Count >= 14, string.Join(", ", shown.Select(s => s.Name)));
        var screen = new Rect(0f, 0f, width, height);
        for (int i = 0; i < shown.Count; i++)
        {
            var (name, r) = shown[i];
            Assert.True(r.XMin >= 0f && r.YMin >= 0f && r.XMax <= screen.XMax && r.YMax <= screen.YMax, $"{name} leaves the {width} x {height} screen: {r}");
            // Starting at i + 1 compares each pair once and never a button with itself: 14 entries
            // make 91 comparisons.
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(r.Overlaps(shown[j].Rect), $"at {width} x {height} {name} {r} overlaps {shown[j].Name} {shown[j].Rect}");
        }
    }
}
