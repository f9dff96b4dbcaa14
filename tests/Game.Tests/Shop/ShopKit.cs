using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.Hero;
using Game.Content.Shop;
using Game.GlobalComponent;
using Game.Items;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Shop;
using Xunit;

namespace Game.Tests.Shop;

/// <summary>
/// A scene with a shop on the headless host: the progress values, the pool and the shop's managers from the real
/// catalogue (the menu's form by default, without the showroom), started by one step. <see cref="WithHero"/> adds
/// the hero on a floor before the shop starts (the play scene's form). A kit opened on a preference file sees what
/// an earlier kit on that file saved: that is a restart.
/// </summary>
internal sealed class ShopKit : IDisposable
{
    /// <param name="sales">Whether the day's sales are drawn (off: every price is the catalogue's).</param>
    /// <param name="screen">Whether the shop screen and the showroom are built too.</param>
    public ShopKit(string? prefsFile = null, bool hero = false, Action? beforeShop = null, bool sales = false, bool screen = false)
    {
        Fx = new HeadlessFixture(frameTime: 0.02f);
        if (prefsFile != null) Preferences.Open(prefsFile);
        GameLayers.Register();
        beforeShop?.Invoke();
        ShopContent.Register();
        // Template registrations outlive the platform reset: the hero's are made again here, whatever ran before.
        HeroContent.Register();
        Info = new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        if (hero) AddHero();
        Parts = ShopContent.BuildManagers(inPlay: hero);
        Parts.Shop.LoadShowroom = false;
        if (!sales) Parts.Sales.SalesCount = 0;
        if (screen)
        {
            Screen = ShopScreen.Build(Parts);
            ShowroomScene.Build(SceneManager.ActiveScene);
        }
        Fx.Step();
    }

    public HeadlessFixture Fx { get; }
    public PlayerInfoManager Info { get; }
    public ShopParts Parts { get; }
    public ShopManager Shop => Parts.Shop;
    public ItemsManager Items => Parts.Items;
    public StuffManager Stuff => Parts.Stuff;
    public Player? Hero { get; private set; }
    public ShopScreenParts? Screen { get; }
    public PreviewManager? Showroom => PreviewManager.Instance;

    public ShopItem Entry(int id) => Screen!.Entries.Find(e => e.GameItem!.ID == id) ?? throw new InvalidOperationException("no entry " + id);

    public ShopCategory CategoryOf(int id)
    {
        Assert.True(Shop.GetShopItem(id, out _, out var category));
        return category!;
    }
    public AmmoManager? Ammo { get; private set; }

    public GameItem Item(int id) => Items.GetItem(id) ?? throw new InvalidOperationException("no item " + id);

    public T Item<T>(int id) where T : GameItem => (T)Item(id);

    public int Money
    {
        get => Info.GetInfoValue(PlayerInfoType.Money);
        set => Info.SetInfoValue(PlayerInfoType.Money, value);
    }

    public int Level
    {
        get => Info.GetInfoValue(PlayerInfoType.LvL);
        set => Info.SetInfoValue(PlayerInfoType.LvL, value);
    }

    public int Gems
    {
        get => Info.GetInfoValue(PlayerInfoType.Gems);
        set => Info.SetInfoValue(PlayerInfoType.Gems, value);
    }

    private void AddHero()
    {
        var floor = new SceneObject("Floor") { Layer = GameLayers.Terrain };
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(60f, 1f, 60f);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Ammo = new SceneObject(nameof(AmmoManager)).AddComponent<AmmoManager>();
        var body = Templates.Instantiate(HeroContent.TemplateName, Vector3.Zero, Quaternion.Identity)!;
        body.Name = HeroContent.BodyName;
        new SceneObject(nameof(PlayerManager)).AddComponent<PlayerManager>();
        Hero = body.GetComponent<Player>();
    }

    public PlayerManager Players => PlayerManager.Instance ?? throw new InvalidOperationException("no player manager");

    /// <summary>Runs for the seconds of game time.</summary>
    public void Run(float seconds) => Fx.RunFrames((int)MathF.Ceiling(seconds / Fx.Host.FrameTime));

    /// <summary>A preference file of its own for a test that restarts; deleted by <see cref="DeleteFile"/>.</summary>
    public static string NewPrefsFile() => Path.Combine(Path.GetTempPath(), "shop-" + Guid.NewGuid().ToString("N") + ".db");

    public static void DeleteFile(string path)
    {
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + "*")) File.Delete(f);
    }

    public void Dispose()
    {
        Fx.Dispose();
        Preferences.UseMemory();
    }
}
