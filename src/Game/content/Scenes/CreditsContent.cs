/*
 * Builds the credits panel and the menu button that opens it, and returns the controls the caller
 * may need. The button goes under the menu's main panel, but the credits go under the root.
 * Opening and closing only switch the panel's object on and off; the CreditsManager on it is given
 * the lines, a sample row, start and end markers and a silent radio for the song names.
 */
using System.Numerics;
using Engine;

namespace Game.Content.Scenes;

/// <summary>The menu's CREDITS: a full-screen panel where the credit lines rise and fade, the music's names after them; BACK or Esc closes it.</summary>
public static class CreditsContent
{
    public const string PanelName = "CreditsPanel";

    /// <summary>
    /// A single space makes an empty row between sections. The entries are copied into the
    /// manager's own list, so changes there leave this array alone.
    /// </summary>
    public static readonly string[] Lines =
    {
        "CITY HERO", " ", "Design and programming", "The City Hero team", " ", "City, people and vehicles", "Made in code, piece by piece",
        " ", "Sound and music", "Synthesised while you play", " ", "Thank you for playing!",
    };

    /// <summary>
    /// The fields are null only until Build fills them; it sets all three before returning.
    /// </summary>
    public sealed class Parts
    {
        public Button Open = null!, Back = null!;
        public CreditsManager Credits = null!;
    }

    public static Parts Build(Transform main, Transform root)
    {
        var parts = new Parts();
        var left = new Vector2(0f, 0.5f);
        parts.Open = MenuKit.Button(main, "Credits", "CREDITS", new Vector2(300f, 100f));
        MenuKit.Put(parts.Open.RectTransform!, left, new Vector2(1080f, -290f), new Vector2(300f, 100f), left);

        var holder = UIFactory.Create(PanelName, root);
        holder.Stretch();
        // Catches clicks across the whole screen, so the menu buttons behind the panel cannot be
        // pressed through it.
        UIFactory.Panel(holder, "Shade", new Color(0.02f, 0.02f, 0.05f, 0.99f)).RaycastTarget = true;
        var top = new Vector2(0.5f, 1f);
        MenuKit.Text(holder, "Title", "CREDITS", 64f, top, new Vector2(0f, -90f), new Vector2(1000f, 90f), TextAnchor.MiddleCenter, MenuPalette.Accent, bold: true);
        var lines = UIFactory.Create("Lines", holder).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(1400f, 760f));
        // Rows travel from -340 up to 330. The area reaches 380 each way and a row's half height
        // is 28, so rows stay inside it at both ends.
        var start = UIFactory.Create("Start", lines).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -340f), new Vector2(1200f, 56f));
        var end = UIFactory.Create("End", lines).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 330f), new Vector2(1200f, 56f));
        var sample = UIFactory.Create("Line", holder).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 56f));
        MenuKit.Text(sample, "Text", "", 40f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 56f), TextAnchor.MiddleCenter, MenuPalette.ButtonText, bold: true);
        // The sample is only a pattern for rows, so it stays hidden, and it sits beside the lines'
        // area rather than among the rows.
        sample.SceneObject.SetActive(false);

        // Switched off before the manager is added, so its fields are filled while the panel is
        // inactive, ahead of the first opening.
        holder.SceneObject.SetActive(false);
        var credits = holder.SceneObject.AddComponent<CreditsManager>();
        credits.CreditsLines.AddRange(Lines);
        credits.TextSample = sample;
        credits.StartTextPosition = start;
        credits.EndTextPosition = end;
        credits.CreditsPanel = lines;
        credits.ScrollSpeed = 2f;
        // The play scene's radio is not in the menu: its stations' songs come from the same catalogue.
        credits.RadioManagerPrefub = StationsOnly(holder);
        parts.Credits = credits;

        parts.Back = MenuKit.Button(holder, "Back", "BACK", new Vector2(320f, 88f), primary: true, fontSize: 40f);
        MenuKit.Put(parts.Back.RectTransform!, new Vector2(1f, 0f), new Vector2(-60f, 60f), new Vector2(320f, 88f), new Vector2(1f, 0.5f));
        parts.Back.OnClick.AddListener(() => holder.SceneObject.SetActive(false));
        parts.Back.SceneObject.AddComponent<BackButton>();
        parts.Open.OnClick.AddListener(() => holder.SceneObject.SetActive(true));
        return parts;
    }

    // A radio that never plays, holding the stations for the list.
    private static RadioManager StationsOnly(Transform holder)
    {
        var o = new SceneObject("CreditsStations");
        o.Transform.SetParent(holder, false);
        // Off before the radio is added and not switched on here: it only carries the station
        // list. As a child of the panel, it goes when the panel is destroyed.
        o.SetActive(false);
        var radio = o.AddComponent<RadioManager>();
        Audio.MusicContent.AddStations(radio);
        return radio;
    }
}
