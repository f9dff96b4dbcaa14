/*
 * Tests the shared yes/no dialog: which action an answer runs, and how the dialog's pause lives
 * beside the pauses of other owners. The constructor builds the panel and steps a frame, Ask opens
 * a question whose two actions write to answers, and tests press Yes or No or use the Escape key.
 * GameplayUtils keeps pauses by owner, so the checks look at the panel's own entry as well as at
 * the overall state.
 */
using Engine;
using Engine.Testing;
using Game.Content.Hud;
using Game.Content.Scenes;
using Tessaro.UI;
using Xunit;

namespace Game.Tests.Hud;

/// <summary>The shared confirmation dialog: its answers, its own pause, and its place in the menu.</summary>
public sealed class YesNoPanelTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    private readonly UniversalYesNoPanel panel;
    private readonly List<string> answers = new();

    public YesNoPanelTests()
    {
        panel = YesNoPanelContent.Build();
        fx.Step();
    }

    public void Dispose() => fx.Dispose();

    private Button Yes => panel.YesButton!;

    /// <summary>
    /// Looked up by its path under Content, so renaming Card or No in the built hierarchy breaks
    /// the tests that use this property.
    /// </summary>
    private Button No => panel.Content!.Transform.Find("Card/No")!.SceneObject.GetComponent<Button>()!;

    private void Ask(string header = "Exit game", bool disableYes = false) =>
        panel.DisplayOffer(header, "Are you sure?", () => answers.Add("yes"), () => answers.Add("no"), disableYes);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_runs_its_action_once_and_the_dialog_lets_go_of_its_pause(bool yes)
    {
        Ask();
        Assert.Same(panel, UniversalYesNoPanel.Instance);
        Assert.True(panel.IsShown);
        Assert.True(panel.HeaderContent!.ActiveSelf);
        Assert.Equal("Exit game", panel.HeaderText!.Text);
        Assert.Equal("Are you sure?", panel.MessageText!.Text);
        Assert.True(GameplayUtils.OnPause);
        Assert.True(GameplayUtils.IsPausedBy(panel));

        (yes ? Yes : No).Click();
        Assert.Equal(new[] { yes ? "yes" : "no" }, answers);
        Assert.False(panel.IsShown);
        Assert.False(GameplayUtils.OnPause);
        // No owner may be left behind; one remaining entry would keep the game paused after the
        // dialog has closed.
        Assert.Equal(0, GameplayUtils.PauseOwnerCount);
        Assert.Equal(1f, Time.TimeScale);
    }

    public static readonly TheoryData<bool, bool> Answers = new() { { true, true }, { true, false }, { false, true }, { false, false } };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_question_over_the_pause_screen_or_the_revive_offer_leaves_their_pause(bool yes, bool overRevive)
    {
        object other = overRevive ? Tessaro.Character.CharacterController.Player.RevivePauseOwner : GameplayUtils.PausePanelOwner;
        // The other owner pauses first, so two owners hold the game while the dialog is up.
        // Answering has to remove the panel's entry alone and leave time stopped for the other.
        GameplayUtils.Pause(other);
        Ask();
        (yes ? Yes : No).Click();
        Assert.False(panel.IsShown);
        Assert.True(GameplayUtils.OnPause);
        Assert.True(GameplayUtils.IsPausedBy(other));
        Assert.False(GameplayUtils.IsPausedBy(panel));
        // The other panel's own resume brings play back.
        GameplayUtils.Resume(other);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_message_form_has_no_header_and_the_back_key_answers_no()
    {
        panel.DisplayOffer("Sell it?", () => answers.Add("yes"));
        fx.Step();
        Assert.False(panel.HeaderContent!.ActiveSelf);
        Assert.True(Yes.Interactable);
        // This form was given no action for no, so the back key must close the dialog and release
        // the pause without running the yes action or failing on the absent one.
        SimulatedInput.TapKey(Key.Escape);
        fx.RunFrames(2);
        Assert.Empty(answers);
        Assert.False(panel.IsShown);
        Assert.False(GameplayUtils.OnPause);
    }

    [Fact]
    public void A_greyed_yes_cannot_be_pressed()
    {
        Ask(disableYes: true);
        Assert.False(Yes.Interactable);
        // Click goes through the button's own check: while it is not interactable the action does
        // not run and the dialog stays open.
        Yes.Click();
        Assert.Empty(answers);
        Assert.True(panel.IsShown);
        No.Click();
        Assert.Equal(new[] { "no" }, answers);
        // The next question has its YES back.
        Ask();
        Assert.True(Yes.Interactable);
    }

    [Fact]
    public void An_answer_that_asks_again_keeps_the_dialog_and_its_pause_and_a_second_question_replaces_the_first()
    {
        // The yes action opens the second question from inside the click. The dialog therefore
        // must not hide itself or drop its pause after running the action, or the new question
        // would vanish at once.
        panel.DisplayOffer("First", "one", () => panel.DisplayOffer("Second", "two", () => answers.Add("second yes"), null, false), null, false);
        Yes.Click();
        Assert.True(panel.IsShown);
        Assert.Equal("two", panel.MessageText!.Text);
        Assert.True(GameplayUtils.IsPausedBy(panel));

        // Asked while Second is still open: the panel remains a single pause owner, and the
        // replaced question's action is dropped, so answers receives yes and not second yes.
        Ask();
        Assert.Equal(1, GameplayUtils.PauseOwnerCount);
        Yes.Click();
        Assert.Equal(new[] { "yes" }, answers);
        Assert.False(GameplayUtils.OnPause);
    }

    [Fact]
    public void Hiding_without_an_answer_runs_nothing_and_the_menu_has_its_own_dialog()
    {
        Ask();
        panel.HidePanel();
        Assert.Empty(answers);
        Assert.False(panel.IsShown);
        Assert.False(GameplayUtils.OnPause);

        var menu = MenuScene.BuildScreen();
        fx.Step();
        // Building the menu makes another dialog, and Instance now refers to that one instead of
        // to panel. It starts hidden.
        Assert.Same(menu.YesNo, UniversalYesNoPanel.Instance);
        Assert.False(menu.YesNo.IsShown);
    }
}
