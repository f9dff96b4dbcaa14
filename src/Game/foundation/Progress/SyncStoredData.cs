using System.Globalization;
using Engine;
using Game.GlobalComponent;
using Tessaro.Shop;

namespace Tessaro.Character;

/// <summary>
/// The save-version check: when a build with another save version starts and old progress exists, the
/// profile is reset and money and experience come back through exchange rates (old-style owned weapons
/// count 3000 money each); upgrade points are kept. Runs once when it starts, if <see cref="work"/> is on.
/// </summary>
public class SyncStoredData : Component
{
    public const string VersionPreferenceKey = "VersionKey";
    private const int OldWeaponValue = 3000;

    public bool work;

    /// <summary>This build's save version.</summary>
    public string VersionKey = "";

    public float MoneyExchangeRate = 1f;
    public float ExpExchangeRate = 1f;

    /// <summary>The message shown on the panel (bound to a text element by the scene).</summary>
    public string MessageText = "";

    /// <summary>The panel hidden 5 s after the check.</summary>
    public SceneObject? Panel;

    protected override void OnStart()
    {
        if (!work) return;
        Check();
        Invoke(nameof(DisablePanel), 5f);
    }

    private void Check()
    {
        string stored = Preferences.GetString(VersionPreferenceKey, "");
        if (Preferences.HasKey(VersionPreferenceKey) && stored == VersionKey)
        {
            MessageText = "User already have version actual key";
            return;
        }
        long money = PlayerInfoManager.Money;
        foreach (var name in Enum.GetNames<WeaponNameList>())
            if (PlayerStoreProfile.GetOldWeapon(name)) money += OldWeaponValue;
        int experience = PlayerInfoManager.Experience;
        int points = PlayerInfoManager.UpgradePoints;
        // With no old data the version is not written, so the check runs again next start.
        if (money == 0 && experience == 0) return;

        BaseProfile.ClearBaseProfileWithoutSystemSettings();
        PlayerInfoManager.Money = (int)Math.Clamp(MathF.Truncate(MoneyExchangeRate * money), int.MinValue, int.MaxValue);
        PlayerInfoManager.Experience = (int)Math.Clamp(MathF.Truncate(ExpExchangeRate * experience), int.MinValue, int.MaxValue);
        PlayerInfoManager.UpgradePoints = points;
        Preferences.SetString(VersionPreferenceKey, VersionKey);
        MessageText = string.Format(CultureInfo.InvariantCulture, "old money {0}, new money {1} \n old exp {2}, new exp {3}",
            money, PlayerInfoManager.Money, experience, PlayerInfoManager.Experience);
    }

    public void DisablePanel() => Panel?.SetActive(false);
}
