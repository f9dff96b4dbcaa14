using System.Numerics;
using Engine;
using Game.Factions;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Game.Items;
using Game.Serialization;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.UI;
using Tessaro.Vehicle;

/// <summary>
/// A long-term goal beside the missions: it lives under the quest engine, hears the same game events as the quest
/// tasks while it is active, counts towards its target and, once done, shows the HUD's pop-up, plays its sound, pays
/// its reward and shows the reward card. Its state is saved in the save profile under its name (at completion, and
/// whenever the quest engine saves them all). The kinds override the events they count.
/// </summary>
public class Achievement : Component, IEvent
{
    public const string NoName = "NoNameAchievment", UnlockedHeader = "Achievement unlocked";

    public string achievementName = NoName;
    public string achievementDiscription = NoName;
    public Sprite? achievementPicture;
    public SaveLoadAchievmentStruct achiveParams;
    public UniversalReward Rewards = new();

    /// <summary>The saved state: done, progress, goal (a goal of 0 shows no progress bar in the lists).</summary>
    [Serializable, TypeTagAllowed]
    public struct SaveLoadAchievmentStruct
    {
        public bool isDone;
        public int achiveCounter;
        public int achiveTarget;
    }

    public virtual void PlayerDeadEvent(SuicideAchievment.DethType type) { }
    public virtual void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer) { }
    public virtual void PickedQwestItemEvent(Vector3 position, QwestPickupType pickupType, BaseTask? relatedTask) { }
    public virtual void PointReachedEvent(Vector3 position, BaseTask? task) { }
    public virtual void PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle vehicle) { }
    public virtual void GetIntoVehicleEvent(DrivableVehicle vehicle) { }
    public virtual void GetOutVehicleEvent(DrivableVehicle vehicle) { }
    public virtual void PickUpCollectionEvent(string collectionName) { }
    public virtual void GetLevelEvent(int level) { }
    public virtual void GetShopEvent() { }
    public virtual void VehicleDrawingEvent(DrivableVehicle vehicle) { }
    public virtual void BuyItemEvent(GameItem item) { }

    /// <summary>The starting state (the base: not done, no progress, no goal).</summary>
    public virtual void Init() => achiveParams = default;

    public virtual void SaveAchiev() => BaseProfile.StoreValue(achiveParams, achievementName);

    public virtual void LoadAchiev() => achiveParams = BaseProfile.ResolveValue(achievementName, achiveParams);

    /// <summary>Done: saved at once, out of the events, the pop-up, the sound, the reward and its card.</summary>
    public virtual void AchievComplite()
    {
        achiveParams.isDone = true;
        GameEventManager.Instance?.activeAchievements.Remove(this);
        SaveAchiev();
        Log.Info("Achievement: " + achievementName + " unlocked");
        if (UIGame.Instance is { achievmentUI: { } pop } ui)
        {
            // Over everything of the HUD's canvas, the reward card that follows included (both layouts fill the screen).
            if (pop.Transform.Parent != ui.Transform) pop.Transform.SetParent(ui.Transform, false);
            pop.Transform.SetAsLastSibling();
            var picture = pop.Transform.Find("Picture");
            if (picture != null)
            {
                picture.SceneObject.SetActive(achievementPicture != null);
                if (achievementPicture != null && picture.SceneObject.GetComponent<UIImage>() is { } image) image.Sprite = achievementPicture;
            }
            if (pop.Transform.Find("AchevmentNameText")?.SceneObject.GetComponent<Label>() is { } title) title.Text = achievementName;
            // Shown afresh, so its own timer starts again for a second achievement in a row.
            pop.SetActive(false);
            pop.SetActive(true);
        }
        var hero = PlayerManager.Instance?.Player;
        PointSoundManager.Instance?.PlaySoundAtPoint(hero != null ? hero.Transform.Position : Vector3.Zero, TypeOfSound.GetAchievment);
        Rewards.GiveReward();
        QwestCompletePanel.Current?.ShowCompletedQwestInfo(UnlockedHeader, Rewards);
    }

    protected bool Done => achiveParams.isDone;

    /// <summary>
    /// Whether the hero is the one at the wheel: the vehicle events come from every <c>Drive</c>, and a scripted
    /// driver (a probe's traffic) must not steal cars for him. Without the hero's interactions every event counts.
    /// </summary>
    protected static bool ByHero(DrivableVehicle vehicle) =>
        PlayerInteractionsManager.Instance is not { } hero || hero.LastDrivableVehicle == vehicle;
}

/// <summary>Die ten times: the tenth death fills the counter, the next completes it.</summary>
public class DieAchievment : Achievement
{
    public override void Init() => achiveParams = new SaveLoadAchievmentStruct { achiveTarget = 10 };

    public override void PlayerDeadEvent(SuicideAchievment.DethType type)
    {
        if (achiveParams.achiveCounter < achiveParams.achiveTarget) achiveParams.achiveCounter++;
        else AchievComplite();
    }
}

/// <summary>A hundred people killed by the hero (vehicles and other killers do not count).</summary>
public class KillAchievement : Achievement
{
    public override void Init() => achiveParams = new SaveLoadAchievmentStruct { achiveTarget = 100 };

    public override void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer)
    {
        if (victim is VehicleStatus || killer is not Player) return;
        achiveParams.achiveCounter++;
        if (achiveParams.achiveCounter >= achiveParams.achiveTarget) AchievComplite();
    }
}

/// <summary>Level 20: reaching it fills the counter, the next level-up completes it.</summary>
public class GetLevellAchievement : Achievement
{
    public override void Init() => achiveParams = new SaveLoadAchievmentStruct { achiveTarget = 20 };

    public override void GetLevelEvent(int level)
    {
        if (achiveParams.achiveCounter < achiveParams.achiveTarget) achiveParams.achiveCounter = level;
        else AchievComplite();
    }
}

/// <summary>Ten purchases in the shop.</summary>
public class GetStoreAchievement : Achievement
{
    public override void Init() => achiveParams = new SaveLoadAchievmentStruct { achiveTarget = 10 };

    public override void GetShopEvent()
    {
        achiveParams.achiveCounter++;
        if (achiveParams.achiveCounter >= achiveParams.achiveTarget) AchievComplite();
    }
}

/// <summary>A tank sunk in the water.</summary>
public class DrownTankAchievement : Achievement
{
    public override void VehicleDrawingEvent(DrivableVehicle vehicle)
    {
        if (vehicle.GetVehicleType() == VehicleType.Tank) AchievComplite();
    }
}

/// <summary>Every listed car model stolen (got into) once.</summary>
public class CarThiefAchievement : Achievement
{
    public const string ListSuffix = "CarsList";

    public List<VehicleList> carsYouNeed = new();

    public override void Init() => achiveParams = new SaveLoadAchievmentStruct { achiveTarget = carsYouNeed.Count };

    public override void GetIntoVehicleEvent(DrivableVehicle vehicle)
    {
        var model = vehicle.VehicleSpecificPrefab?.Name ?? VehicleList.None;
        if (!ByHero(vehicle) || !carsYouNeed.Remove(model)) return;
        if (GameManager.ShowDebugs) Log.Info("Dude, You stole my " + model);
        achiveParams.achiveCounter++;
        if (carsYouNeed.Count == 0) AchievComplite();
    }

    public override void SaveAchiev()
    {
        base.SaveAchiev();
        BaseProfile.StoreArray(carsYouNeed.ToArray(), achievementName + ListSuffix);
    }

    public override void LoadAchiev()
    {
        base.LoadAchiev();
        if (Done) return;
        if (BaseProfile.ResolveArray<VehicleList>(achievementName + ListSuffix) is { } left) carsYouNeed = new List<VehicleList>(left);
    }
}

/// <summary>Ten minutes of driving a taxi (the timer runs only while the hero sits in one).</summary>
public class TaxiDriverAchievement : Achievement
{
    public const float Seconds = 600f;

    public float timeLeft = Seconds;
    public bool isTimerOn;

    public override void Init()
    {
        achiveParams = new SaveLoadAchievmentStruct { achiveTarget = (int)Seconds };
        timeLeft = Seconds;
    }

    public override void GetIntoVehicleEvent(DrivableVehicle vehicle)
    {
        if (vehicle.VehicleSpecificPrefab?.Name == VehicleList.Taxi && ByHero(vehicle)) isTimerOn = true;
    }

    public override void GetOutVehicleEvent(DrivableVehicle vehicle)
    {
        if (ByHero(vehicle)) isTimerOn = false;
    }

    public override void PlayerDeadEvent(SuicideAchievment.DethType type) => isTimerOn = false;

    protected override void OnDestroyed() => isTimerOn = false;

    protected override void OnLateFrame()
    {
        if (!isTimerOn) return;
        timeLeft -= Time.DeltaTime;
        if (timeLeft > 0f) return;
        isTimerOn = false;
        AchievComplite();
    }

    public override void SaveAchiev()
    {
        achiveParams.achiveCounter = (int)(Seconds - timeLeft);
        base.SaveAchiev();
    }

    public override void LoadAchiev()
    {
        base.LoadAchiev();
        timeLeft = Seconds - achiveParams.achiveCounter;
    }
}
