using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;

namespace Tessaro.Weapons;

/// <summary>One slot of a weapon set: its kind, the equipped template and the live copy hanging under the hand.</summary>
[Serializable]
public partial class WeaponSlot
{
    public WeaponSlotTypes WeaponSlotType = WeaponSlotTypes.None;

    /// <summary>The weapon template equipped in the slot; null when empty.</summary>
    public SceneObject? WeaponPrefab;

    /// <summary>The live pooled copy of <see cref="WeaponPrefab"/>.</summary>
    [NonSerialized] public Weapon? WeaponInstance;

    /// <summary>The object on the character's hand under which the instance hangs.</summary>
    public Transform? Placeholder;

    /// <summary>Item ID of the shop item that unlocks the slot; 0 for a free slot.</summary>
    public int BuyToUnlock;

    /// <summary>Free, or its unlocking item is bought (in the shop's store).</summary>
    public bool Available => BuyToUnlock == 0 || Tessaro.Shop.ShopManager.BoughtAlredy(BuyToUnlock);
}

/// <summary>The slots of a character; the first slot of kind None holds the bare hands.</summary>
[Serializable]
public class WeaponSet
{
    public WeaponSlot[] Slots = Array.Empty<WeaponSlot>();

    /// <summary>While set, no slot change, equip or unequip takes effect.</summary>
    public bool Locked;

    public WeaponSlot? GetFirstSlotOfType(WeaponSlotTypes type)
    {
        int i = FirstSlotOfType(type);
        return i < 0 ? null : Slots[i];
    }

    public int FirstSlotOfType(WeaponSlotTypes type)
    {
        for (int i = 0; i < Slots.Length; i++)
            if (Slots[i] != null && Slots[i].WeaponSlotType == type) return i;
        return -1;
    }

    /// <summary>The slot's template; null for an index outside the set.</summary>
    public SceneObject? WeaponInSlot(int index) => index < 0 || index >= Slots.Length ? null : Slots[index]?.WeaponPrefab;

    public bool SlotIsEmpty(int index) => WeaponInSlot(index) == null;

    /// <summary>The first available empty slot of the kind or Universal; -1 when there is none.</summary>
    public int GetEmptySlotOfTypeInt(WeaponSlotTypes type)
    {
        for (int i = 0; i < Slots.Length; i++)
        {
            var s = Slots[i];
            if (s == null || (s.WeaponSlotType != type && s.WeaponSlotType != WeaponSlotTypes.Universal)) continue;
            if (s.Available && s.WeaponPrefab == null) return i;
        }
        return -1;
    }
}

/// <summary>The pending attack of a controller: how, and at whom or where.</summary>
public class AttackTargetParameters
{
    public AttackMethod AttackMethod = AttackMethod.None;
    public HitEntity? Victim;
    public Vector3 Direction;
}
