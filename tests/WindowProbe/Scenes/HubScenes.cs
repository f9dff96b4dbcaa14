using Engine;
using Game.Content.Hud;
using Game.Content.Scenes;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Character;
using Tessaro.UI;

namespace WindowProbe.Scenes;

/// <summary>The HUD hub's panels in a real window: the confirmation dialog over the menu, and the hub's widgets over the city.</summary>
internal static class HubScenes
{
    [ProbeScene("hub-yesno")]
    private static void YesNo(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        MenuScene.Build(scene);
        new SceneObject("YesNoAsker").AddComponent<YesNoAsker>();
    }

    /// <summary>The play scene with every widget of the hub showing: wanted stars, a danger, both offers, money and a level.</summary>
    [ProbeScene("hub-overview")]
    private static void Overview(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        BaseProfile.StoreValue(false, TargetManager.AutoAimKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var o = new SceneObject("HubOverview");
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<HubOverview>();
    }
}

/// <summary>Asks the confirmation question 20 frames in.</summary>
internal sealed class YesNoAsker : Component
{
    [NonSerialized] private int frames;

    protected override void OnFrame()
    {
        if (++frames == 20) UniversalYesNoPanel.Instance?.DisplayOffer("Exit game", "Are you sure?", null, null, false);
    }
}

/// <summary>Sets the hub's values once the HUD is up.</summary>
internal sealed class HubOverview : Component
{
    [NonSerialized] private int frames = -1;

    protected override void OnFrame()
    {
        if (frames < 0 && HubHud.Last == null) return;
        frames++;
        if (frames != 30) return;
        var hub = HubHud.Last!;
        PlayerInfoManager.Money = 12345;
        PlayerInfoManager.Gems = 42;
        PlayerInfoManager.UpgradePoints = 2;
        PlayerInfoManager.VipLevel = 1;
        LevelManager.Instance?.AddExperience(340, false);
        FactionsManager.Current?.ChangePlayerRelations(Faction.Police, -3f);
        hub.Danger.Activate("Overview warning");
        var weapons = PlayerManager.Instance?.DefaultWeaponController;
        if (weapons != null && Tessaro.Weapons.WeaponDebugList.Give(weapons, "Glock") && weapons.currentWeapon is Tessaro.Weapons.RangedWeapon gun)
        {
            gun.AmmoInCartridgeCount = 0;
            gun.AmmoOutOfCartridgeCount = 0;
            weapons.UpdateAmmoText();
        }
        hub.Ui.staminaPanel?.SetActive(true);
        Log.Info($"hub probe: stars {hub.Police.Stars}");
    }
}
