#if DEBUG
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Tessaro.Character.Cheats;

namespace Game.Content.Hud;

/// <summary>
/// The developer's cheat panel on the play scene's HUD (debug builds only): a "CHEATS" button at the top left under
/// the weapon slots, opening a card with one button per action and a line with the counters they change.
/// </summary>
public static class CheatsHud
{
    public const string PanelName = "CheatPanel", ButtonName = "Cheats", CardName = "CheatActions", ReadoutName = "Counters";

    /// <summary>The buttons, by object name, label and action.</summary>
    public static readonly (string Name, string Label, Action<CheatManager> Act)[] Actions =
    {
        ("AddExperience", "ADD EXP", c => c.AddExperience()),
        ("AddHealth", "ADD HEALTH", c => c.AddHealth()),
        ("ResetStamina", "FILL STAMINA", c => c.ResetStamina()),
        ("AddMoney", "ADD MONEY", c => c.AddMoney()),
        ("AddGems", "ADD GEMS", c => c.AddGems()),
        ("GetWeapon", "GET WEAPON", c => c.GetWeapon()),
        ("CompleteTask", "COMPLETE TASK", c => c.CompleteTask()),
        ("Teleport", "TELEPORT", c => c.Teleport()),
    };

    /// <summary>The static world the teleport lands on.</summary>
    public static int TeleportMask => Layers.MaskOf(Layers.Default) | Layers.MaskOf(GameLayers.Terrain) | Layers.MaskOf(GameLayers.SimpleStaticObject)
        | Layers.MaskOf(GameLayers.ComplexStaticObject);

    public static CheatManager Build(Transform hud)
    {
        var panel = UIFactory.Create(PanelName, hud);
        panel.Stretch();
        var button = MenuKit.Button(panel, ButtonName, "CHEATS", new Vector2(220f, 70f), fontSize: 28f);
        // Top left under the weapon slots (the top right holds the debug lists and the power buttons).
        MenuKit.Put(button.RectTransform!, new Vector2(0f, 1f), new Vector2(40f, -310f), new Vector2(220f, 70f), new Vector2(0f, 1f));

        const int columns = 2;
        int rows = (Actions.Length + columns - 1) / columns;
        var card = MenuKit.Card(panel, CardName, new Vector2(40f + columns * 380f, 130f + rows * 100f), new Vector2(0f, -40f));
        var readout = MenuKit.Text(card, ReadoutName, "", 26f, new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(columns * 380f, 50f), TextAnchor.MiddleCenter,
            color: MenuPalette.Accent, bold: true);

        var cheats = hud.SceneObject.AddComponent<CheatManager>();
        cheats.cheatPanel = panel.SceneObject;
        cheats.actionsCard = card.SceneObject;
        cheats.readout = readout;
        cheats.teleportMask = TeleportMask;
        for (int i = 0; i < Actions.Length; i++)
        {
            var (name, label, act) = Actions[i];
            int col = i % columns, row = i / columns;
            var b = UIFactory.Button(card, name, label, new Color(0.12f, 0.14f, 0.2f, 0.95f), 26f);
            b.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(30f + col * 380f, -100f - row * 100f), new Vector2(360f, 84f), new Vector2(0f, 1f));
            b.OnClick.AddListener(() => act(cheats));
        }
        card.SceneObject.SetActive(false);
        button.OnClick.AddListener(cheats.Toggle);
        return cheats;
    }
}
#endif
