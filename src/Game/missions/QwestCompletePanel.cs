using System.Collections;
using System.Numerics;
using Engine;
using Game.Factions;
using Tessaro.Character;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// The mission-complete panel: the reward of a resolved quest (or an unlocked achievement) as lines of text and item
/// icons, with the game paused under the panel's own pause until the player closes it. Created by the play scene's
/// builder; main thread.
/// </summary>
public class QwestCompletePanel : Component
{
    public static readonly Color LineWhite = new(1f, 1f, 1f, 1f);
    public static readonly Color LineGreen = new(0f, 1f, 0f, 1f);
    public static readonly Color LineRed = new(1f, 0f, 0f, 1f);

    /// <summary>The panel, shown and hidden.</summary>
    public RectTransform? MissionCompletePanel;

    /// <summary>Parent of the reward lines.</summary>
    public RectTransform? ContentContainer;

    /// <summary>Pooled line templates, each with a <see cref="QwestCompleteLineContent"/>.</summary>
    public SceneObject? LineWithTextSample, LineWithImageSample;

    /// <summary>The panel's title (as authored; the header passed by callers is not shown).</summary>
    public Label? HeaderText;

    private bool timeWasFreezed;
    private bool rewardShow;
    private readonly List<SceneObject> lines = new();

    /// <summary>The scene's panel; an error when there is none.</summary>
    public static QwestCompletePanel Instance => Singleton<QwestCompletePanel>.Require("Qwest Complete Panel Not Find");

    public static QwestCompletePanel? Current => Singleton<QwestCompletePanel>.Current;

    /// <summary>True while a reward is shown.</summary>
    public bool IsShown => rewardShow;

    /// <summary>The texts of the shown lines, in order (for tests and probes).</summary>
    public IEnumerable<string> LineTexts
    {
        get
        {
            foreach (var l in lines)
                if (l.GetComponent<QwestCompleteLineContent>()?.TextSample is { } t) yield return t.Text;
        }
    }

    protected override void OnCreate() => Singleton<QwestCompletePanel>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed()
    {
        Singleton<QwestCompletePanel>.Leave(this);
        if (timeWasFreezed) GameplayUtils.Resume(this);
    }

    /// <summary>Shows the reward's lines and pauses the game; nothing for an empty reward. <paramref name="headerMessage"/> is not shown.</summary>
    public void ShowCompletedQwestInfo(string? headerMessage, UniversalReward reward)
    {
        if (reward == null || !reward.IsHaveReward()) return;
        MissionCompletePanel?.SceneObject.SetActive(true);
        BackButton.BackButtonsActive = false;
        ClearLines();
        var lines = RewardLines(reward);
        // The relation lines come after the item's icon.
        int relations = reward.RelationRewards == null ? 0 : CountRelationLines(reward);
        for (int i = 0; i < lines.Count - relations; i++) AddTextLine(lines[i].Text, lines[i].Color);
        if (UniversalReward.Item(reward.ItemRewardID) is { } item) AddImageLine(item.ShopVariables.ItemIcon);
        for (int i = lines.Count - relations; i < lines.Count; i++) AddTextLine(lines[i].Text, lines[i].Color);
        if (!GameplayUtils.IsPausedBy(this))
        {
            GameplayUtils.Pause(this);
            timeWasFreezed = true;
        }
        rewardShow = true;
    }

    /// <summary>The text lines of a reward and their colours, as the panel shows them.</summary>
    public static List<(string Text, Color Color)> RewardLines(UniversalReward reward)
    {
        var result = new List<(string, Color)>();
        bool vip = PlayerInfoManager.Instance != null && PlayerInfoManager.VipLevel > 0;
        if (reward.MoneyReward > 0)
        {
            string amount = UniversalReward.AmountText(reward.MoneyReward, PlayerInfoType.Money);
            if (!UniversalReward.IsTransformer)
                result.Add((reward.RewardInGems ? "+" + reward.MoneyReward + " gems!" : "+" + amount + " $!", LineWhite));
            else if (vip) result.Add(("+" + amount + " EXP!", LineWhite));
        }
        if (reward.ExperienceReward > 0)
            result.Add(("+" + UniversalReward.AmountText(reward.ExperienceReward, PlayerInfoType.Experience) + " EXP!", LineWhite));
        if (reward.RelationRewards != null)
            foreach (var r in reward.RelationRewards)
            {
                if (r == null || r.ChangeRelationValue == 0f) continue;
                result.Add(r.ChangeRelationValue > 0f ? ("+" + r.Faction + " respect", LineGreen) : ("-" + r.Faction + " respect", LineRed));
            }
        return result;
    }

    /// <summary>The close button: after this frame is drawn the game resumes, the back buttons come back and the panel hides.</summary>
    public void HideQwestInfo()
    {
        AdsCaller.Instance?.ShowBanner();
        StartRoutine(HideAfterFrame());
    }

    private IEnumerator HideAfterFrame()
    {
        yield return WaitEndOfFrame.Instance;
        if (timeWasFreezed)
        {
            GameplayUtils.Resume(this);
            timeWasFreezed = false;
        }
        BackButton.BackButtonsActive = true;
        MissionCompletePanel?.SceneObject.SetActive(false);
        rewardShow = false;
    }

    private static int CountRelationLines(UniversalReward reward)
    {
        int n = 0;
        foreach (var r in reward.RelationRewards!)
            if (r != null && r.ChangeRelationValue != 0f) n++;
        return n;
    }

    private void AddTextLine(string text, Color color)
    {
        var content = NewLine(LineWithTextSample);
        if (content?.TextSample == null) return;
        content.TextSample.Text = text;
        content.TextSample.Color = color;
    }

    private void AddImageLine(Sprite? icon)
    {
        var content = NewLine(LineWithImageSample);
        if (content?.ImageSample != null && icon != null) content.ImageSample.Sprite = icon;
    }

    private QwestCompleteLineContent? NewLine(SceneObject? template)
    {
        if (template == null || ContentContainer == null) return null;
        var line = PoolManager.Instance.GetFromPool(template);
        line.Transform.SetParent(ContentContainer, false);
        line.Transform.LocalScale = Vector3.One;
        lines.Add(line);
        return line.GetComponent<QwestCompleteLineContent>();
    }

    private void ClearLines()
    {
        var pool = Singleton<PoolManager>.Current;
        foreach (var l in lines) pool?.ReturnToPool(l);
        lines.Clear();
    }
}

/// <summary>The widgets of one reward line: an icon or a text.</summary>
public class QwestCompleteLineContent : Component
{
    public UIImage? ImageSample;
    public Label? TextSample;
}
