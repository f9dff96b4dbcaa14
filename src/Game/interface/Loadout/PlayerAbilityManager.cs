using Engine;
using Game.Items;
using Tessaro.Shop;

namespace Tessaro.Character.Superpowers;

/// <summary>
/// The equipped superpowers in their places: three active (with a button) and five passive. The places are the
/// loadout's two arrays of item IDs; a power in a place is switched on (<see cref="GameItemAbility.Enable"/>), one
/// leaving it switched off. Class-wide; main thread only.
/// </summary>
public static class PlayerAbilityManager
{
    public static GameItemAbility?[] ActiveAbilities { get; private set; } = new GameItemAbility?[Loadout.ActiveCount];
    public static GameItemAbility?[] PasiveAbilities { get; private set; } = new GameItemAbility?[Loadout.PassiveCount];

    static PlayerAbilityManager() => StaticReset.Register(static () =>
    {
        ActiveAbilities = new GameItemAbility?[Loadout.ActiveCount];
        PasiveAbilities = new GameItemAbility?[Loadout.PassiveCount];
    });

    private static GameItemAbility?[] PlacesOf(GameItemAbility a) => a.IsActive ? ActiveAbilities : PasiveAbilities;

    /// <summary>The loadout's places filled from the registry (an ID naming no power leaves its place empty).</summary>
    public static void LoadAbilities()
    {
        var loadout = PlayerStoreProfile.CurrentLoadout;
        var registry = ItemsManager.Instance;
        Fill(ActiveAbilities, loadout.ActiveSuperpowers, registry);
        Fill(PasiveAbilities, loadout.PasiveSuperpowers, registry);
    }

    private static void Fill(GameItemAbility?[] places, int[] ids, ItemsManager? registry)
    {
        for (int i = 0; i < places.Length; i++)
            places[i] = i < ids.Length && ids[i] != 0 ? registry?.GetItem<GameItemAbility>(ids[i]) : null;
    }

    public static void SaveAbilities()
    {
        var loadout = PlayerStoreProfile.CurrentLoadout;
        for (int i = 0; i < ActiveAbilities.Length; i++) loadout.ActiveSuperpowers[i] = ActiveAbilities[i]?.ID ?? 0;
        for (int i = 0; i < PasiveAbilities.Length; i++) loadout.PasiveSuperpowers[i] = PasiveAbilities[i]?.ID ?? 0;
        PlayerStoreProfile.SaveLoadout();
    }

    /// <summary>Switches on every power in a place, active ones first.</summary>
    public static void EnableEbilities()
    {
        foreach (var a in ActiveAbilities) a?.Enable();
        foreach (var a in PasiveAbilities) a?.Enable();
    }

    public static bool IsAbilityAdded(GameItemAbility? a)
    {
        if (a == null) return false;
        foreach (var x in PlacesOf(a))
            if (x != null && x.ID == a.ID) return true;
        return false;
    }

    /// <summary>The first empty place of that kind, or -1.</summary>
    public static int FirstFreePlace(bool active)
    {
        var places = active ? ActiveAbilities : PasiveAbilities;
        for (int i = 0; i < places.Length; i++)
            if (places[i] == null) return i;
        return -1;
    }

    /// <summary>Puts the power in a place of its kind: whatever was there is switched off, the power switched on.</summary>
    public static void AddAbility(GameItemAbility a, int slotNumber)
    {
        var places = PlacesOf(a);
        if (slotNumber < 0 || slotNumber >= places.Length)
        {
            Log.Warning($"Superpowers: no place {slotNumber} for {a.Name}");
            return;
        }
        // Already in another place: it moves.
        for (int i = 0; i < places.Length; i++)
            if (i != slotNumber && places[i] != null && places[i]!.ID == a.ID) places[i] = null;
        var previous = places[slotNumber];
        places[slotNumber] = a;
        if (previous != null && previous.ID != a.ID) previous.Disable();
        a.Enable();
        SaveAbilities();
    }

    /// <summary>Empties the first place holding the power and switches it off; nothing when it is in none.</summary>
    public static void RemoveAbility(GameItemAbility a)
    {
        var places = PlacesOf(a);
        for (int i = 0; i < places.Length; i++)
        {
            if (places[i] == null || places[i]!.ID != a.ID) continue;
            places[i] = null;
            a.Disable();
            SaveAbilities();
            return;
        }
    }

    /// <summary>False when another power in a place lists the skin among its own.</summary>
    public static bool SkinCanBeRemoved(GameItemSkin skin, GameItemAbility a)
    {
        foreach (var places in new[] { ActiveAbilities, PasiveAbilities })
            foreach (var other in places)
            {
                if (other == null || other.ID == a.ID) continue;
                foreach (var s in other.RelatedSkins)
                    if (s != null && s.ID == skin.ID) return false;
            }
        return true;
    }
}
