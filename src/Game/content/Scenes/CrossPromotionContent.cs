using System.Numerics;
using System.Text.Json;
using Engine;

namespace Game.Content.Scenes;

/// <summary>
/// The cross-promotion tiles of the menu ("MORE GAMES", right of the menu's buttons) from "Config/CrossPromotion": each
/// tile's picture and address. The shipped tiles are local: their posters are drawn here, their addresses are text
/// files beside the config. A tap opens the address (web addresses only).
/// </summary>
public static class CrossPromotionContent
{
    public const string ResourcePath = "Config/CrossPromotion";
    public const int PosterWidth = 256, PosterHeight = 160;

    // A poster's proportions, narrow enough for the column right of the menu's links.
    private static readonly Vector2 TileSize = new(200f, 125f);

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>The manager for the run (one is kept across scenes) with the shipped tiles.</summary>
    public static cpManager Manager()
    {
        cpManager.LocalPicture ??= Poster;
        if (cpManager.instance is { } kept) return kept;
        var manager = new SceneObject(nameof(cpManager)).AddComponent<cpManager>();
        OutsideText.ReadJson(Resources.LoadText(ResourcePath), ResourcePath, root =>
        {
            var r = new JsonFields(root, ResourcePath);
            var tiles = new List<cpManager.Links>();
            if (r["tiles"].ValueKind == JsonValueKind.Array)
            {
                foreach (var t in r["tiles"].EnumerateArray())
                {
                    var f = new JsonFields(t, ResourcePath);
                    tiles.Add(new cpManager.Links { name = f.String("name") ?? "", TextUrl = f.String("text") ?? "", ImageUrl = f.String("image") ?? "" });
                }
            }
            manager._links = tiles.ToArray();
            manager.isAdBackendCall = r.Bool("adBackend", false);
            manager.AdsStatusLink = r.String("adsStatus") ?? "";
            manager.bannerAdLink = r.String("bannerStatus") ?? "";
            return true;
        }, false);
        return manager;
    }

    /// <summary>The tiles under "MORE GAMES" on the menu's main panel.</summary>
    public static List<LoadCp> BuildTiles(Transform main)
    {
        var manager = Manager();
        var right = new Vector2(1f, 0.5f);
        // A narrow column at the right edge, clear of the links' column: the heading's right edge sits at its offset, so a
        // box as wide as the tiles at the edge centres it over them.
        MenuKit.Text(main, "MoreGames", "MORE GAMES", 26f, right, new Vector2(-10f, 150f), new Vector2(TileSize.X, 40f), TextAnchor.MiddleCenter,
            MenuPalette.Dim, bold: true);
        var tiles = new List<LoadCp>();
        for (int i = 0; i < manager._links.Length && i < 3; i++)
        {
            var rt = UIFactory.Create("CrossPromo" + i, main);
            MenuKit.Put(rt, right, new Vector2(-10f - TileSize.X / 2f, 50f - i * 150f), TileSize, Middle);
            var picture = rt.SceneObject.AddComponent<RawImage>();
            var button = rt.SceneObject.AddComponent<Button>();
            button.TargetGraphic = picture;
            button.Interactable = false;
            // The first child: the tile's name over the picture, shown with it.
            var label = MenuKit.Text(rt, "Label", manager._links[i].name, 22f, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(TileSize.X - 10f, 32f),
                TextAnchor.MiddleCenter, Color.White, bold: true);
            label.RaycastTarget = false;
            label.SceneObject.SetActive(false);
            var tile = button.SceneObject.AddComponent<LoadCp>();
            tile.CpID = i;
            tile.YourRawImage = picture;
            tile.Button = button;
            button.OnClick.AddPersistentListener(tile, nameof(LoadCp.OpenLink));
            tiles.Add(tile);
        }
        return tiles;
    }

    // A poster for a shipped tile: a sky by its name, a row of towers and a sun.
    private static Texture2D? Poster(string name)
    {
        var (top, bottom) = name switch
        {
            "Harbour" => (new Color(0.1f, 0.35f, 0.55f, 1f), new Color(0.55f, 0.85f, 0.9f, 1f)),
            _ => (new Color(0.35f, 0.1f, 0.35f, 1f), new Color(1f, 0.6f, 0.25f, 1f)),
        };
        var t = new Texture2D(PosterWidth, PosterHeight) { Name = "Poster" + name, WrapMode = TextureWrapMode.Clamp };
        uint seed = (uint)name.GetHashCode(StringComparison.Ordinal) | 1u;
        Span<int> towers = stackalloc int[16];
        for (int i = 0; i < towers.Length; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            towers[i] = 18 + (int)(seed >> 27);
        }
        for (int y = 0; y < PosterHeight; y++)
        {
            float k = y / (float)(PosterHeight - 1);
            var sky = Color.Lerp(bottom, top, k);
            for (int x = 0; x < PosterWidth; x++)
            {
                var c = sky;
                float dx = x - PosterWidth * 0.7f, dy = y - PosterHeight * 0.55f;
                if (dx * dx + dy * dy < 22f * 22f) c = new Color(1f, 0.9f, 0.55f, 1f);
                if (y < towers[x * towers.Length / PosterWidth] * PosterHeight / 100) c = new Color(0.06f, 0.07f, 0.12f, 1f);
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }
}
