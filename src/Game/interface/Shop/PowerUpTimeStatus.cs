/*
 * Mirrors the running power-ups of StuffManager onto the HUD. CheckActualPowerUp drives the panel:
 * it releases items whose power-up stopped, lets FillContent take and initialise items for missing
 * ones, then switches and sizes the layout. The tracked list and the item dictionary describe the
 * same set, so they must change together. Between checks each item counts down by itself every
 * frame and only falls back on its power-up's own time when the two drift apart.
 */
using System.Globalization;
using Engine;
using Game.GlobalComponent;
using Game.Items;

namespace Tessaro.UI;

/// <summary>
/// The HUD's row of running power-ups: an icon each with its time left, checked against the running list every
/// 2 s (and when the panel is switched on). Items are pooled copies of <see cref="StatusItemPrefab"/>.
/// </summary>
public class PowerUpTimeStatusPanel : Component
{
    public const float CheckActualPowerUpPeriod = 2f;

    public RectTransform? ContentContainer;
    public PowerUpTimeStatusItem? StatusItemPrefab;
    public AspectRatioFitter? RatioFitter;
    public GridLayoutGroup? GridLayoutGroup;
    /// <summary>
    /// Added to the item count to get the panel's aspect ratio: three items with 0.5 give 3.5.
    /// </summary>
    public float AdditionalAspectRatio = 0.5f;

    /// <summary>At most this many shown; 0 for no limit.</summary>
    public int MaxShowedItemsCount;

    /// <summary>Only power-ups with at most this many seconds left are shown; 0 for all.</summary>
    public int MinRemainingDurationToShow;

    [NonSerialized] public readonly List<GameItemPowerUp> trackedPowerUps = new();
    [NonSerialized] public readonly Dictionary<GameItemPowerUp, PowerUpTimeStatusItem> powerUpToStatus = new();
    private SlowUpdateProc? slowUpdateProc;
    private UIImage? image;
    private float lastAspectRatio;

    protected override void OnCreate()
    {
        slowUpdateProc = new SlowUpdateProc(CheckActualPowerUp, CheckActualPowerUpPeriod);
        image = GetComponent<UIImage>();
        lastAspectRatio = RatioFitter?.AspectRatio ?? 0f;
    }

    protected override void OnEnable() => CheckActualPowerUp();

    protected override void OnPhysicsStep() => slowUpdateProc?.ProceedOnFixedUpdate();

    /// <summary>Drops the items of power-ups that stopped, adds the new ones, and fits the panel to the count.</summary>
    public void CheckActualPowerUp()
    {
        var active = StuffManager.ActivePowerUps;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = trackedPowerUps.Count - 1; i >= 0; i--)
        {
            var p = trackedPowerUps[i];
            if (active.Contains(p)) continue;
            if (powerUpToStatus.Remove(p, out var item)) Release(item);
            trackedPowerUps.RemoveAt(i);
        }
        // What is left in the tracked list is all active, so a differing count means something is
        // not shown. Power-ups held back by the cap or the time limit keep the counts apart, so
        // each check tries them again.
        if (active.Count != trackedPowerUps.Count) FillContent();
        int n = trackedPowerUps.Count;
        bool any = n > 0;
        if (image != null) image.Enabled = any;
        if (GridLayoutGroup != null) GridLayoutGroup.Enabled = any;
        if (RatioFitter != null) RatioFitter.Enabled = any;
        if (any && RatioFitter != null && AdditionalAspectRatio + n != lastAspectRatio)
        {
            lastAspectRatio = AdditionalAspectRatio + n;
            RatioFitter.AspectRatio = lastAspectRatio;
        }
    }

    public void FillContent()
    {
        var active = StuffManager.ActivePowerUps;
        for (int i = 0; i < active.Count; i++)
        {
            if (MaxShowedItemsCount > 0 && trackedPowerUps.Count >= MaxShowedItemsCount) break;
            var p = active[i];
            if (trackedPowerUps.Contains(p)) continue;
            // Tested only on adding: with a limit of 60, a power-up with 90 seconds left waits
            // until a check finds 60 or less, and once shown it stays until it stops.
            if (MinRemainingDurationToShow > 0 && p.RemainingDuration > MinRemainingDurationToShow) continue;
            var item = Take();
            // Left untracked without a prefab or container, so the next check tries again.
            if (item == null) continue;
            item.Init(p);
            trackedPowerUps.Add(p);
            powerUpToStatus[p] = item;
        }
    }

    private PowerUpTimeStatusItem? Take()
    {
        if (StatusItemPrefab == null || ContentContainer == null) return null;
        var pool = Singleton<PoolManager>.Current;
        var o = pool != null ? pool.GetFromPool(StatusItemPrefab.SceneObject) : SceneObject.Instantiate(StatusItemPrefab.SceneObject);
        o.Transform.SetParent(ContentContainer, false);
        o.Transform.LocalScale = System.Numerics.Vector3.One;
        o.SetActive(true);
        return o.GetComponent<PowerUpTimeStatusItem>();
    }

    private static void Release(PowerUpTimeStatusItem item)
    {
        var pool = Singleton<PoolManager>.Current;
        if (pool == null || !pool.ReturnToPool(item.SceneObject)) SceneObject.Destroy(item.SceneObject);
    }
}

/// <summary>One running power-up on the HUD: its icon, a filling bar and the time left ("2m", then "59", "58" ...).</summary>
public class PowerUpTimeStatusItem : Component
{
    /// <summary>Seconds the shown time may drift from the power-up's before it is set again.</summary>
    public const float MaxTimeDiff = 4f;

    public const float DescriptionShowedTime = 3f;

    public UIImage? ShowedImage;
    public UIImage? Filler;
    public Label? TimerText;
    public bool ShowDescriptionOnClick;

    [NonSerialized] public float remainingTime;
    /// <summary>
    /// The minute and second last written to the label; -1 forces the next write.
    /// </summary>
    [NonSerialized] public int lastRemMin = -1, lastRemSec = -1;
    [NonSerialized] public GameItemPowerUp? CurrentPowerUp;

    /// <summary>
    /// Texts for 0 to 60 are built once, so the refresh in each frame need not format numbers.
    /// </summary>
    private static readonly string[] Minutes = MakeTexts(61, "m");
    private static readonly string[] Seconds = MakeTexts(61, "", "00");

    private static string[] MakeTexts(int n, string suffix, string format = "0")
    {
        var t = new string[n];
        for (int i = 0; i < n; i++) t[i] = i.ToString(format, CultureInfo.InvariantCulture) + suffix;
        return t;
    }

    public void Init(GameItemPowerUp p)
    {
        CurrentPowerUp = p;
        if (ShowedImage != null) ShowedImage.Sprite = p.ShopVariables.ItemIcon;
        remainingTime = p.RemainingDuration;
        // A pooled item still holds the values of its previous power-up, which could suppress the
        // first write.
        lastRemMin = lastRemSec = -1;
        Refresh();
    }

    public int GetRemainingMinutes() => (int)(remainingTime / 60f);

    /// <summary>
    /// The local countdown can run below zero before the panel's next check; the clamp keeps the
    /// index into the seconds texts valid.
    /// </summary>
    public int GetRemainingSeconds() => Math.Clamp((int)(remainingTime % 60f), 0, 60);

    protected override void OnFrame()
    {
        var p = CurrentPowerUp;
        if (p == null) return;
        if (!p.Paused) remainingTime -= Time.DeltaTime;
        // Catches up after a jump: with 50 seconds shown and 80 really left, the gap of 30 exceeds
        // 4 and 80 is taken over.
        if (MathF.Abs(remainingTime - p.RemainingDuration) > MaxTimeDiff) remainingTime = p.RemainingDuration;
        Refresh();
    }

    private void Refresh()
    {
        var p = CurrentPowerUp;
        if (p == null) return;
        int m = GetRemainingMinutes();
        if (TimerText != null)
        {
            if (m >= 1)
            {
                // Minutes are cut, not rounded: 125 seconds show "2m" until fewer than 120 are
                // left. Above 60 minutes the text is built on the spot.
                if (m != lastRemMin) TimerText.Text = m < Minutes.Length ? Minutes[m] : m.ToString(CultureInfo.InvariantCulture) + "m";
                lastRemMin = m;
                lastRemSec = -1;
            }
            else
            {
                int s = GetRemainingSeconds();
                if (s != lastRemSec || lastRemMin != 0) TimerText.Text = Seconds[s];
                lastRemSec = s;
                lastRemMin = 0;
            }
        }
        // 30 seconds left of 120 fill a quarter; time beyond the full duration stays at 1, and a
        // zero duration leaves the bar empty instead of dividing by it.
        if (Filler != null) Filler.FillAmount = p.Duration > 0 ? MathF.Min(remainingTime / p.Duration, 1f) : 0f;
    }
}
