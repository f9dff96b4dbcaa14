using Engine;
using Tessaro.Character.CharacterController;

/// <summary>
/// An ATM the player cracks open for its cash: a shot at it starts the drill (sparks and a bar on the HUD); when
/// the bar is full the sparks stop and the cash lies in front of it to be picked up.
/// </summary>
public class ATMLoot : Component
{
    public SceneObject? DrillParticle;
    public SceneObject? AtmCash;
    public SceneObject? collectCash;
    public SceneObject? drillingUI;
    public SceneObject? ShootATM;
    public SceneObject? ATMPoint;
    public UIImage? ImageSlider;
    public bool isBottom;
    public int AtmHealth;
    public int num;

    /// <summary>The fill added per step (0.01 s): a full bar after about 10 s.</summary>
    public const float FillStep = 0.001f;

    private bool drilling;
    private bool opened;

    // Its delayed call is bound when the type is first used (the templates, at load), not at the first call in play.
    static ATMLoot() => MethodCache.Find(typeof(ATMLoot), nameof(startTimer), voidOnly: true);

    public bool Drilling => drilling;
    public bool Opened => opened;

    /// <summary>Its hits start the drill (the first one; later shots change nothing).</summary>
    public HitEntity? Target;

    protected override void OnStart()
    {
        if (Target != null) Target.OnHitEvent += OnShot;
    }

    private void OnShot(HitEntity? by)
    {
        if (!drilling && !opened) SHowSparks();
    }

    public void SHowSparks()
    {
        drilling = true;
        ShootATM?.SetActive(false);
        ATMPoint?.SetActive(false);
        DrillParticle?.SetActive(true);
        drillingUI?.SetActive(true);
        if (ImageSlider != null) ImageSlider.FillAmount = 0f;
        InvokeRepeating(nameof(startTimer), 0.01f, 0.01f);
    }

    public void startTimer()
    {
        if (ImageSlider == null || ImageSlider.FillAmount < 1f)
        {
            if (ImageSlider != null) ImageSlider.FillAmount = MathF.Min(1f, ImageSlider.FillAmount + FillStep);
            if (ImageSlider != null) return;
        }
        if (ImageSlider != null)
        {
            ImageSlider.FillAmount = 0f;
            ImageSlider.Enabled = false;
        }
        DrillParticle?.SetActive(false);
        collectCash?.SetActive(true);
        AtmCash?.SetActive(true);
        if (isBottom)
        {
            var box = SceneObject.GetComponent<BoxCollider>();
            if (box != null) box.Enabled = false;
            // The raw value (0, 90, 0, 0) normalised: half a turn about the vertical.
            Transform.LocalRotation = new System.Numerics.Quaternion(0f, 1f, 0f, 0f);
        }
        drillingUI?.SetActive(false);
        drilling = false;
        opened = true;
        CancelInvoke(nameof(startTimer));
    }
}
