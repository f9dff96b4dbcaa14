using System.Buffers.Binary;
using Engine;
using Engine.Testing;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;

namespace WindowProbe.Scenes;

/// <summary>
/// The game on a player's damaged files: the program's content copied aside with a broken key mapping (a lone
/// escape) and a font whose character map runs out of order, and a save that is not a store at all; or a data
/// folder that cannot be made. Both go from the menu to the city by New game.
/// </summary>
internal static class ReaderScenes
{
    [ProbeScene("readers-damaged-files")]
    private static void DamagedFiles(Scene scene)
    {
        string root = Path.Combine(Path.GetTempPath(), "probe-damaged-" + Environment.ProcessId);
        string content = Path.Combine(root, "content");
        Copy(Resources.ContentRoot, content);
        File.WriteAllText(Path.Combine(content, "Input", "DesktopMapping.json"), "{\"\\ud800\":1}");
        DamageCharacterMap(Path.Combine(content, "Fonts", "DejaVuSans.ttf"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        string prefs = Path.Combine(root, "data", "prefs.db");
        File.WriteAllText(prefs, "these are not the saved settings of anything, only text long enough for a header");
        Application.Quitting += () => TryDelete(root);

        Resources.ContentRoot = content;
        DesktopMapping.LoadDefault();
        Preferences.Open(prefs);
        NewGameFromTheMenu();
    }

    [ProbeScene("readers-no-data-folder")]
    private static void NoDataFolder(Scene scene)
    {
        string parent = Path.Combine(Path.GetTempPath(), "probe-no-data-" + Environment.ProcessId);
        Directory.CreateDirectory(parent);
        var readOnly = ReadOnlyPaths.Make(parent);
        if (readOnly == null) Log.Warning("Probe: this user can write to read-only folders; the folder is made after all");
        Application.Quitting += () =>
        {
            readOnly?.Dispose();
            TryDelete(parent);
        };
        Preferences.Open(Path.Combine(parent, "CityHero", "prefs.db"));
        NewGameFromTheMenu();
    }

    private static void NewGameFromTheMenu()
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        new SceneObject("ProbeClicker").AddComponent<ClickLater>().Button = menu.NewGame;
    }

    // One group of the full-repertoire character map made to run to the last character, over the groups after it.
    private static void DamageCharacterMap(string file)
    {
        var font = File.ReadAllBytes(file);
        var (cmap, _) = MiniFont.Table(font, "cmap");
        int records = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        for (int i = 0; i < records; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(sub)) != 12) continue;
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(sub + 16 + 4), 0x10FFFF);
        }
        File.WriteAllBytes(file, font);
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
