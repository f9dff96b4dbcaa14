using System.Collections;
using Engine;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Shop;

namespace WindowProbe.Scenes;

/// <summary>
/// Probe scenes of the shop: the menu's shop opened by its button and walked through its categories by clicks, a
/// screenshot at each stop ("SHOP_SHOTS" or "--log FILE": FILE.shots).
/// </summary>
internal static class ShopScenes
{
    [ProbeScene("shop-menu")]
    private static void Menu(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        Preferences.SetInt("Money", 20000);
        var menu = MenuScene.BuildScreen();
        var driver = new SceneObject("ShopTour").AddComponent<ShopTour>();
        driver.Menu = menu;
    }
}

internal sealed class ShopTour : Component
{
    public MenuScreen? Menu;

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        string shots = ProbeScript.ShotsFolder("SHOP_SHOTS", "shop-shots");
        var menu = Menu!;
        yield return ProbeScript.Frames(30);
        menu.ShopButton.Click();
        yield return ProbeScript.Frames(40);
        Shot(shots, "open");
        yield return null;
        foreach (var (category, entry) in new[] { ("Rifles", "Ak74"), ("Suits", "ShadowSuit"), ("Accessories", "Shades"), ("Cars", "Sedan"), ("AmmoDivision", "Ammo556"), ("Powers", "HeroLanding"), ("PowerUps", "IronSkin"), ("Heavy", "Minigun"), ("Melee", "Axe"), ("Bonuses", "Vip2") })
        {
            var c = menu.ShopScreen.Categories.Find(x => x.Name == category);
            c?.OnClick();
            yield return ProbeScript.Frames(10);
            var e = menu.ShopScreen.Entries.Find(x => x.Name == entry);
            e?.OnClick();
            yield return ProbeScript.Frames(50);
            Shot(shots, category.ToLowerInvariant());
            yield return null;
        }
    }

    private static void Shot(string folder, string name) => Screenshots.Request(Path.Combine(folder, name + ".png"));
}
