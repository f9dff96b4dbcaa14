using System.Globalization;
using Game.Items;
using Game.Serialization;

namespace Tessaro.Shop;

/// <summary>
/// What the player has on, saved whole under "Loadout": weapon slot key ("WeaponSlot" + slot number) to weapon item
/// ID, skin place key ("HeadID" ...) to skin item ID, and the item IDs of the three active and five passive
/// superpower places; 0 is an empty place everywhere.
/// </summary>
[Serializable]
[TypeTagAllowed]
public class Loadout
{
    public const string WeaponsKeyPrefix = "WeaponSlot";
    public const int fromBase = 10;
    public const int ActiveCount = 3, PassiveCount = 5;

    public Dictionary<string, int> Weapons = new();
    public Dictionary<string, int> Skin = NewSkin();
    public int[] ActiveSuperpowers = new int[ActiveCount];
    public int[] PasiveSuperpowers = new int[PassiveCount];

    /// <summary>The skin place keys in their order in a new record, with their places.</summary>
    public static readonly (string Key, SkinSlot Slot)[] SkinKeys =
    {
        ("HeadID", SkinSlot.Head), ("FaceID", SkinSlot.Face), ("BodyID", SkinSlot.Body), ("ArmsID", SkinSlot.Arms),
        ("ForearmsID", SkinSlot.Forearms), ("HandsID", SkinSlot.Hands), ("UpperLegsID", SkinSlot.Thighs), ("LowerLegsID", SkinSlot.Shins),
        ("FootsID", SkinSlot.Foots), ("HatID", SkinSlot.Hat), ("GlassID", SkinSlot.Glass), ("MaskID", SkinSlot.Mask),
        ("LeftBraceletID", SkinSlot.LeftBracelet), ("RightBraceletID", SkinSlot.RightBracelet), ("LeftHuckleID", SkinSlot.LeftHuckle),
        ("RightHuckleID", SkinSlot.RightHuckle), ("LeftPalmID", SkinSlot.LeftPalm), ("RightPalmID", SkinSlot.RightPalm),
        ("LeftToeID", SkinSlot.LeftToe), ("RightToeID", SkinSlot.RightToe), ("ExternalBodyID", SkinSlot.ExternalBody),
        ("ExternalForearmsID", SkinSlot.ExternalForearms), ("ExternalFootsID", SkinSlot.ExternalFoots),
    };

    public static readonly IReadOnlyDictionary<SkinSlot, string> KeyFromSkinSlot = MakeKeys();
    public static readonly IReadOnlyDictionary<string, SkinSlot> SkinSlotFromKey = MakeSlots();

    private static Dictionary<SkinSlot, string> MakeKeys()
    {
        var d = new Dictionary<SkinSlot, string>();
        foreach (var (k, s) in SkinKeys) d[s] = k;
        return d;
    }

    private static Dictionary<string, SkinSlot> MakeSlots()
    {
        var d = new Dictionary<string, SkinSlot>(StringComparer.Ordinal);
        foreach (var (k, s) in SkinKeys) d[k] = s;
        return d;
    }

    private static Dictionary<string, int> NewSkin()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, _) in SkinKeys) d[k] = 0;
        return d;
    }

    public static string KeyFromWeaponSlot(int slot) => WeaponsKeyPrefix + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>The slot number after the prefix; -1 for a key that is not a weapon slot key.</summary>
    public static int WeaponSlotFromKey(string key)
    {
        if (!key.StartsWith(WeaponsKeyPrefix, StringComparison.Ordinal)) return -1;
        return int.TryParse(key.AsSpan(WeaponsKeyPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }

    /// <summary>The distinct skin IDs in key order (0 among them when a place is empty).</summary>
    public List<int> GetEquipedSkinIDs()
    {
        var ids = new List<int>();
        foreach (var (k, _) in SkinKeys)
            if (Skin.TryGetValue(k, out int id) && !ids.Contains(id)) ids.Add(id);
        // Keys a newer build wrote that this one does not know.
        foreach (var (k, id) in Skin)
            if (!SkinSlotFromKey.ContainsKey(k) && !ids.Contains(id)) ids.Add(id);
        return ids;
    }

    /// <summary>The skin ID in a place (0 when none).</summary>
    public int IDInSkinSlot(SkinSlot slot) => KeyFromSkinSlot.TryGetValue(slot, out var k) && Skin.TryGetValue(k, out int id) ? id : 0;

    /// <summary>A copy whose skin places are this one's (the showroom's trial loadout).</summary>
    public Loadout CopySkins()
    {
        var copy = new Loadout();
        foreach (var (k, v) in Skin) copy.Skin[k] = v;
        return copy;
    }

    /// <summary>A record read from a save made whole: missing parts new, arrays at their lengths.</summary>
    public void Repair()
    {
        Weapons ??= new Dictionary<string, int>();
        Skin ??= NewSkin();
        foreach (var (k, _) in SkinKeys) Skin.TryAdd(k, 0);
        ActiveSuperpowers = Sized(ActiveSuperpowers, ActiveCount);
        PasiveSuperpowers = Sized(PasiveSuperpowers, PassiveCount);
    }

    private static int[] Sized(int[]? a, int n)
    {
        if (a != null && a.Length == n) return a;
        var r = new int[n];
        if (a != null) Array.Copy(a, r, Math.Min(a.Length, n));
        return r;
    }
}
