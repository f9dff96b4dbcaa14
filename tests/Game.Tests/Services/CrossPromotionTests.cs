/*
 * Drives the cross-promotion tiles and the house ads on a headless engine whose clock moves 0.1 s
 * a frame, so frame counts stand for game time. The tile tests give a cpManager three frames to
 * settle, then add a tile through the Tile helper and check what it took from the manager's _links
 * entry with the same index. The house-ad test needs no manager: it calls ShowAd, runs the clock
 * past the close delay and collects the results in a list.
 */
using Engine;
using Engine.Services;
using Engine.Testing;
using Game.Content.Scenes;
using Game.GlobalComponent.HelpfulAds;
using Xunit;

namespace Game.Tests.Services;

/// <summary>The cross-promotion tiles (shipped and fetched) and the house-ad placeholders the game shows itself.</summary>
public sealed class CrossPromotionTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.1f);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Builds a tile with its label hidden and its button not interactable, so a test can tell
    /// whether LoadCp switched them on. The id is an index into the manager's _links: id 1 picks
    /// the second entry.
    /// </summary>
    private static LoadCp Tile(int id, out SceneObject label)
    {
        var o = new SceneObject("Tile" + id);
        label = new SceneObject("Label", o.Transform);
        label.SetActive(false);
        var tile = o.AddComponent<LoadCp>();
        tile.CpID = id;
        tile.YourRawImage = o.AddComponent<RawImage>();
        tile.Button = o.AddComponent<Button>();
        tile.Button.Interactable = false;
        return tile;
    }

    [Fact]
    public void The_shipped_tiles_get_their_posters_and_addresses_and_a_late_tile_shows_at_once_without_a_request()
    {
        var manager = CrossPromotionContent.Manager();
        Assert.Equal(2, manager._links.Length);
        fx.RunFrames(3);
        Assert.All(manager._links, l => Assert.NotNull(l.CpTexture));
        Assert.Equal("https://cityhero.example.org/games/streets", manager._links[0].Link);

        var tile = Tile(1, out var label);
        fx.RunFrames(2);
        Assert.True(tile.YourRawImage!.Enabled);
        Assert.Same(manager._links[1].CpTexture, tile.YourRawImage.Texture);
        Assert.True(tile.Button!.Interactable && label.ActiveSelf);
        Assert.Equal("https://cityhero.example.org/games/harbour", tile.link);
        Assert.Empty(WebRequest.Recorder);
        Assert.Same(manager, CrossPromotionContent.Manager());
    }

    [Fact]
    public void A_tile_whose_picture_cannot_be_had_stays_hidden_with_its_label_and_button_as_set()
    {
        var manager = new SceneObject("cp").AddComponent<cpManager>();
        manager._links = new[] { new cpManager.Links { name = "x", ImageUrl = "ftp://example.org/x.png", TextUrl = "ftp://example.org/x.txt" } };
        fx.RunFrames(3);
        var tile = Tile(0, out var label);
        fx.RunFrames(5);
        Assert.False(tile.YourRawImage!.Enabled);
        Assert.False(tile.Button!.Interactable || label.ActiveSelf);
        Assert.Equal("", tile.link);
        Assert.Null(manager._links[0].CpTexture);
    }

    [Fact]
    public void A_house_ad_can_be_closed_only_after_five_seconds_and_reports_skipped_once()
    {
        var parent = new SceneObject("HouseAds");
        // The parent starts inactive, so the check after ShowAd proves that the ad switches on its
        // parent as well as itself.
        parent.SetActive(false);
        var ad = new SceneObject("Fullscreen", parent.Transform).AddComponent<ExternalLinkFullscreen>();
        var other = new SceneObject("Other", parent.Transform).AddComponent<OfflineAdsFullscreen>();
        ad.CloseButton = new SceneObject("Close", ad.Transform);
        var heard = new List<AdsResult>();
        ad.ShowAd(heard.Add);
        Assert.True(parent.ActiveSelf && ad.SceneObject.ActiveSelf);
        Assert.False(ad.CloseButton.ActiveSelf);
        // 45 frames of 0.1 s are 4.5 s, still short of the five seconds; the 10 frames below bring
        // the clock to 5.5 s.
        fx.RunFrames(45);
        Assert.False(ad.CloseButton.ActiveSelf);
        fx.RunFrames(10);
        Assert.True(ad.CloseButton.ActiveSelf);
        ad.CloseButtonClick();
        // The second click must add nothing: the list still holds a single Skipped.
        ad.CloseButtonClick();
        Assert.Equal(new[] { AdsResult.Skipped }, heard);
        Assert.False(ad.SceneObject.ActiveSelf || other.SceneObject.ActiveSelf);
    }
}
