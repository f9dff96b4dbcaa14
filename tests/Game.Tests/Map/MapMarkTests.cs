/*
 * Checks how a map mark switches between its two sprites, an icon at its place and an arrow on the
 * rim, and how taps and quests reach it. Most tests move the target or the mark, step the fixture
 * so that the sprites catch up, and then read ArrowObject and IconObject. Distance from the map's
 * target decides between the sprites on the corner map, while the full map shows the icon. The
 * last two tests drive marks through the quest code instead of setting them up by hand.
 */
using System.Numerics;
using Engine;
using Game.Content.Hud;
using Game.GlobalComponent.Qwest;
using Game.MiniMap;
using Xunit;

namespace Game.Tests.Map;

public sealed class MapMarkTests
{
    public sealed class CountingMark : MarkForMiniMap
    {
        public int Clicks;

        public override void MarckOnClick() => Clicks++;
    }

    /// <summary>
    /// Sets the sprites and ranges before the first step, so the mark is first updated with its
    /// final settings. Callers may use IconObject as soon as they get the mark back, as the tap
    /// test does.
    /// </summary>
    private static T Mark<T>(MapKit k, Vector3 at, bool fullMapArrow = true, float range = 0f) where T : MarkForMiniMap, new()
    {
        var o = new SceneObject("Marked");
        o.Transform.Position = at;
        var m = o.AddComponent<T>();
        m.IconImage = MapSprites.Quest;
        m.ArrowImage = MapSprites.QuestArrow;
        m.FullMapArrow = fullMapArrow;
        m.NotFullMapVisibleRange = range;
        k.Fx.Step();
        return m;
    }

    /// <summary>
    /// A sprite object that was never made counts as not shown, the same as an inactive one.
    /// </summary>
    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    [Fact]
    public void A_far_mark_shows_only_its_arrow_on_the_rim_towards_it_and_a_near_one_only_its_icon()
    {
        using var k = new MapKit();
        k.Target.Transform.Position = new Vector3(50f, 0f, 50f);
        // The offset (120, 160) has length 200 and direction (0.6, 0.8), well past the range of
        // 107, so the arrow is expected at 50 + 64.2 and 50 + 85.6.
        var m = Mark<MarkForMiniMap>(k, new Vector3(50f + 120f, 3f, 50f + 160f));
        k.Fx.Step();
        Assert.Equal(107f, m.VisibleRange);
        Assert.True(Shown(m.ArrowObject));
        Assert.False(Shown(m.IconObject));
        var arrow = m.ArrowObject!.Transform.Position;
        Assert.Equal(50f + 107f * 0.6f, arrow.X, 2);
        Assert.Equal(50f + 107f * 0.8f, arrow.Z, 2);
        // It points from the rim at the mark.
        var up = Vector3.Transform(Vector3.UnitY, m.ArrowObject.Transform.Rotation);
        // The sprite's own up axis, turned by its rotation, must equal the direction to the mark.
        // As 0.36 + 0.64 = 1, nothing is left for Y: the arrow lies flat on the map.
        Assert.Equal(0.6f, up.X, 3);
        Assert.Equal(0.8f, up.Z, 3);
        // The player walks up to it: 100 m away the icon shows instead.
        k.Target.Transform.Position = new Vector3(50f + 60f, 0f, 50f + 80f);
        k.Fx.Step();
        Assert.False(Shown(m.ArrowObject));
        Assert.True(Shown(m.IconObject));
        Assert.Equal(m.Transform.Position.X, m.IconObject!.Transform.Position.X, 3);
        // The icon's height comes from the map and the sort layer, not from the mark's own height
        // of 3.
        Assert.Equal(k.Map.IconHeight(m.SortLayer), m.IconObject.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(200f, false)]
    [InlineData(120f, true)]
    [InlineData(100f, false)]
    public void A_mark_without_the_far_arrow_gets_its_arrow_only_within_its_range(float distance, bool arrow)
    {
        // The cases sit around two limits, the usual 107 and the mark's own 150: 120 lies between
        // them and gets the arrow, 100 is inside both, 200 is outside both.
        using var k = new MapKit();
        var m = Mark<MarkForMiniMap>(k, new Vector3(distance, 0f, 0f), fullMapArrow: false, range: 150f);
        k.Fx.Step();
        Assert.Equal(arrow, Shown(m.ArrowObject));
        // One of the two sprites is active in all three cases; at 200 it is the icon, although the
        // mark is far outside the range.
        Assert.Equal(!arrow, Shown(m.IconObject));
    }

    [Fact]
    public void Hiding_a_mark_keeps_its_sprites_but_makes_them_clear_and_showing_it_restores_them()
    {
        using var k = new MapKit();
        var m = Mark<MarkForMiniMap>(k, new Vector3(300f, 0f, 0f));
        k.Fx.Step();
        m.SceneObject.SetActive(false);
        // Read without a step in between: hiding and showing must take effect within SetActive
        // itself.
        Assert.False(m.Drawing);
        Assert.NotNull(m.IconObject);
        Assert.Equal(0f, m.drawedIconSprite!.Color.A);
        Assert.Equal(0f, m.ArrowObject!.GetComponent<SpriteRenderer>()!.Color.A);
        m.SceneObject.SetActive(true);
        Assert.Equal(1f, m.drawedIconSprite.Color.A);
        Assert.Equal(1f, m.ArrowObject.GetComponent<SpriteRenderer>()!.Color.A);
    }

    [Fact]
    public void On_the_full_map_icons_grow_with_the_zoom_and_no_arrow_is_drawn()
    {
        using var k = new MapKit();
        var m = Mark<MarkForMiniMap>(k, new Vector3(400f, 0f, 0f));
        k.Fx.Step();
        Assert.True(Shown(m.ArrowObject));
        k.Map.ChangeMapSize(true);
        k.Fx.Step();
        Assert.False(Shown(m.ArrowObject));
        Assert.True(Shown(m.IconObject));
        // The scale is the corner map's 20 plus an eighth of the full map's opening size of 550,
        // which makes 88.75.
        Assert.Equal(20f + 550f / 8f, m.IconObject!.Transform.LocalScale.X, 3);
        k.Map.ChangeMapSize(false);
        k.Fx.Step();
        Assert.Equal(20f, m.IconObject.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_tap_on_the_full_map_reaches_the_mark_under_it_and_only_that_one()
    {
        using var k = new MapKit();
        var m = Mark<CountingMark>(k, new Vector3(100f, 0f, 40f));
        // The button goes on the icon's object, and Init ties it to the mark whose MarckOnClick a
        // tap should run.
        var button = m.IconObject!.AddComponent<MarkButton>();
        button.Init(m);
        k.Map.ChangeMapSize(true);
        // Taps are given relative to the centre of the view, so with the map at the origin they
        // equal world positions.
        k.Map.Transform.Position = Vector3.Zero;
        k.Fx.Step();
        // A tap 30 beside the icon's centre still counts; the one 200 away below does not.
        k.Map.MarkOnClick(new Vector3(100f + 30f, 0f, 40f));
        Assert.Equal(1, m.Clicks);
        k.Map.MarkOnClick(new Vector3(300f, 0f, 40f));
        Assert.Equal(1, m.Clicks);
        // Hidden marks take no taps.
        m.HideIcon();
        // Aimed at the exact centre, so being hidden is what keeps the count at 1.
        k.Map.MarkOnClick(new Vector3(100f, 0f, 40f));
        Assert.Equal(1, m.Clicks);
    }

    [Fact]
    public void The_quest_engine_places_its_mark_at_the_quests_start_and_hides_it()
    {
        using var k = new MapKit();
        var engine = new SceneObject("Quests").AddComponent<GameEventManager>();
        // Disabled so that the engine's own updates stay out of it; the mark is toggled by direct
        // calls.
        engine.Enabled = false;
        engine.MapMarksListTransform = MapContent.BuildQuestMarks();
        var quest = new Qwest { MMMarkId = 3, StartPosition = new Vector3(60f, 0f, -20f) };
        engine.ToggleQwestMark(quest, true);
        k.Fx.Step();
        // MMMarkId is used as the child index in the list of marks, so 3 picks the fourth child.
        var mark = engine.MapMarksListTransform.GetChild(3).SceneObject.GetComponent<MarkForMiniMap>()!;
        Assert.True(mark.Drawing);
        Assert.Equal(60f, mark.IconObject!.Transform.Position.X, 3);
        Assert.Equal(-20f, mark.IconObject.Transform.Position.Z, 3);
        engine.ToggleQwestMark(quest, false);
        Assert.False(mark.Drawing);
    }

    [Fact]
    public void The_marked_quests_target_shows_on_the_map_while_the_quest_runs()
    {
        // QuestKit brings its own fixture, so the layers, the map and its target are set up here
        // by hand.
        using var q = new Game.Tests.Missions.QuestKit();
        Game.Content.GameLayers.Register();
        var map = MapContent.BuildMap(null);
        map.Target = new SceneObject("Hero");
        var mark = MapContent.BuildQuestTargetMark();
        q.Load(Game.Tests.Missions.QuestKit.Chain("Go", new Game.Tests.Missions.RecordingTask()));
        // The quest is loaded but not started, and so far nothing may be drawn.
        q.Fx.RunFrames(2);
        Assert.False(mark.Drawing);
        q.Start("Go");
        var target = new SceneObject("Goal");
        target.Transform.Position = new Vector3(40f, 0f, 30f);
        // The mark follows the current task's Target, which exists once the quest has started; it
        // picks up the change in the frames run next.
        q.Quest("Go").CurrentTask!.Target = target.Transform;
        q.Fx.RunFrames(2);
        Assert.True(mark.Drawing);
        Assert.Equal(40f, mark.IconObject!.Transform.Position.X, 3);
        Assert.Equal(30f, mark.IconObject.Transform.Position.Z, 3);
        // Moved far off: the rim arrow points at it.
        target.Transform.Position = new Vector3(400f, 0f, 0f);
        q.Fx.RunFrames(2);
        Assert.True(mark.ArrowObject is { ActiveSelf: true });
        // The quest is still running here: a task without a target is enough to hide the mark.
        q.Quest("Go").CurrentTask!.Target = null;
        q.Fx.RunFrames(2);
        Assert.False(mark.Drawing);
    }
}
