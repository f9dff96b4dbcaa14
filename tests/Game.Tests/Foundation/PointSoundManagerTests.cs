/*
 * Tests the manager that plays a sound at a point in the world, chosen by kind, by name or by
 * passing a clip. Each call takes an audio source object from the PoolManager, places it, sets
 * clip and volume and returns the source, or null when there is nothing to play. The source goes
 * back to the pool once its clip has ended, so tests watch the pool's counters as well as the
 * returned source. Later tests cover animation states that trigger sounds and the game's own sound
 * table.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content.Audio;
using Game.GlobalComponent;
using Xunit;

namespace Game.Tests.Foundation;

public sealed class PointSoundManagerTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);
    private readonly PoolManager pool;
    private readonly PointSoundManager sounds;

    public PointSoundManagerTests()
    {
        // The pool comes first because the sound manager takes its sources from it.
        pool = new SceneObject("Pool").AddComponent<PoolManager>();
        sounds = new SceneObject("Sounds").AddComponent<PointSoundManager>();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Makes a silent mono clip at 8000 samples a second, so 0.5 s is 4000 samples. The length
    /// matters because it decides when the source returns to its pool.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 0.5f) => AudioClip.Create(name, new float[(int)(seconds * 8000)], 1, 8000);

    private static PointSoundManager.AudioClipConfig Config(string name, TypeOfSound type, AudioClip? clip, float volume = 1f) =>
        new() { name = name, type = type, clip = clip, volume = volume };

    [Fact]
    public void A_kind_picks_each_of_its_clips_and_a_kind_without_clips_logs_and_plays_nothing()
    {
        var hits = new[] { Clip("a"), Clip("b"), Clip("c") };
        sounds.AudioClips.Add(Config("a", TypeOfSound.hit, hits[0]));
        sounds.AudioClips.Add(Config("other", TypeOfSound.Klaxon, Clip("k")));
        sounds.AudioClips.Add(Config("b", TypeOfSound.hit, hits[1]));
        sounds.AudioClips.Add(Config("c", TypeOfSound.hit, hits[2]));

        var played = new HashSet<AudioClip>();
        // With even random picks, the chance that 60 draws miss one of three clips is below one in
        // a billion. Comparing whole sets also proves that the Klaxon clip is never picked for a
        // hit.
        for (int i = 0; i < 60; i++) played.Add(sounds.PlaySoundAtPoint(Vector3.Zero, TypeOfSound.hit)!.Clip!);
        Assert.Equal(hits.ToHashSet(), played);

        int taken = pool.ItemInUseCount;
        Assert.Null(sounds.PlaySoundAtPoint(Vector3.Zero, TypeOfSound.Mech));
        Assert.True(fx.Logs.Contains("Wrong type", LogLevel.Error));
        // A refused request must not take an object from the pool, since no clip would ever end
        // and send it back.
        Assert.Equal(taken, pool.ItemInUseCount);
    }

    [Fact]
    public void A_name_plays_its_last_config_and_a_missing_name_or_clip_logs()
    {
        var later = Clip("later");
        sounds.AudioClips.Add(Config("Boom", TypeOfSound.Explosion, Clip("first"), 0.5f));
        sounds.AudioClips.Add(Config("Boom", TypeOfSound.Explosion, later, 0.25f));
        sounds.AudioClips.Add(Config("Silent", TypeOfSound.None, null));

        var source = sounds.PlaySoundAtPoint(new Vector3(3, 0, 4), "Boom")!;
        Assert.Same(later, source.Clip);
        Assert.Equal(0.25f, source.Volume, 5);
        Assert.Equal(new Vector3(3, 0, 4), source.Transform.Position);
        Assert.True(source.IsPlaying);

        // Names are case-sensitive, so "boom" does not find "Boom". An unknown name and a config
        // without a clip log the same message, hence two entries.
        Assert.Null(sounds.PlaySoundAtPoint(Vector3.Zero, "boom"));
        Assert.Null(sounds.PlaySoundAtPoint(Vector3.Zero, "Silent"));
        Assert.Equal(2, fx.Logs.Entries.Count(e => e.Message == "Wrong sound name"));
    }

    [Fact]
    public void Sounds_follow_the_in_game_volume_and_a_pause_does_not_compound_into_it()
    {
        SoundManager.Ensure().SetSoundValue(0.5f);
        var other = new SceneObject("Sounds2");
        // The object is switched off while the component is added, so that Volume is already 0.8
        // when the component starts.
        other.SetActive(false);
        var scaled = other.AddComponent<PointSoundManager>();
        scaled.Volume = 0.8f;
        other.SetActive(true);
        var clip = Clip("c");
        // The volumes multiply: 0.8 for the manager, 0.5 for the game setting and 1 for the call
        // give 0.4.
        Assert.Equal(0.4f, scaled.PlaySoundAtPoint(Vector3.Zero, clip, 1f)!.Volume, 5);

        SoundManager.Ensure().GameSoundMuted = true;
        Assert.Equal(0f, scaled.PlaySoundAtPoint(Vector3.Zero, clip, 1f)!.Volume);
        SoundManager.Ensure().GameSoundMuted = false;
        // Had the mute been multiplied into the stored volume, it would stay 0 from here on;
        // getting 0.4 back shows that the factor is applied afresh.
        Assert.Equal(0.4f, scaled.PlaySoundAtPoint(Vector3.Zero, clip, 1f)!.Volume, 5);
        Assert.Equal(0.2f, scaled.PlaySoundAtPoint(Vector3.Zero, clip, 0.5f)!.Volume, 5);
        // The first manager created stays the instance.
        Assert.Same(sounds, PointSoundManager.Instance);
    }

    [Fact]
    public void Each_sound_source_goes_back_to_its_pool_when_its_clip_ends_and_is_reused()
    {
        var clip = Clip("two seconds", 2f);
        var first = sounds.PlaySoundAtPoint(Vector3.Zero, clip, 1f)!;
        fx.RunFrames(95); // 1.9 s
        // PrefabOf gives the template only while an object is taken, so it serves here as the test
        // for "still playing".
        Assert.NotNull(pool.PrefabOf(first.SceneObject));
        // That makes 105 frames or 2.1 s, just past the end of the two-second clip.
        fx.RunFrames(10);
        Assert.Null(pool.PrefabOf(first.SceneObject));
        Assert.False(first.SceneObject.ActiveSelf);

        int made = pool.TotalItemsCount;
        for (int round = 0; round < 20; round++)
        {
            // A 0.1 s clip lasts five frames and each round runs ten, so the source is back before
            // the next round and no new object is needed.
            sounds.PlaySoundAtPoint(Vector3.Zero, Clip("short", 0.1f), 1f);
            fx.RunFrames(10);
        }
        Assert.Equal(made, pool.TotalItemsCount);
        Assert.Equal(0, pool.ItemInUseCount);
    }

    [Fact]
    public void Flat_positional_and_per_config_templates_are_used_where_asked()
    {
        var clip = Clip("c");
        var special = SceneObject.CreateTemplate("Siren source");
        // The hard left pan is only a marker: a source that reports -1 must have come from this
        // template.
        special.AddComponent<AudioSource>().PanStereo = -1f;
        sounds.AudioClips.Add(Config("Siren", TypeOfSound.Klaxon, clip));
        sounds.AudioClips[0].specificPointSound = special;

        Assert.Equal(0f, sounds.PlaySoundAtPoint(Vector3.Zero, clip, 1f)!.SpatialBlend);
        var positional = sounds.Play3DSoundOnPoint(new Vector3(10, 0, 0), clip)!;
        Assert.Equal(1f, positional.SpatialBlend);
        Assert.Equal(PointSoundManager.Default3DMaxDistance, positional.MaxDistance);
        Assert.Equal(-1f, sounds.PlaySoundAtPoint(Vector3.Zero, TypeOfSound.Klaxon)!.PanStereo);
        Assert.Equal(-1f, sounds.PlayCustomClipAtPoint(Vector3.Zero, clip, special)!.PanStereo);
        Assert.Null(sounds.PlayCustomClipAtPoint(Vector3.Zero, null, null));
    }

    [Fact]
    public void Animation_states_play_their_sound_at_the_animated_object()
    {
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(7, 1, 2);
        var animator = body.AddComponent<Animator>();
        var kick = Clip("kick");
        sounds.AudioClips.Add(Config("KickCar", TypeOfSound.KickCar, kick));

        new PlaySoundTypeOnAnimation { soundType = TypeOfSound.KickCar }.OnStateEnter(animator, default, 0);
        new PlaySoundOnAnimation { sound = Clip("step") }.OnStateEnter(animator, default, 0);

        // Larger than needed on purpose: the returned count says how many slots are filled, and
        // the rest stay null. Slots follow the order of taking, so the kick comes first.
        var buffer = new AudioSource[4];
        Assert.Equal(2, pool.GetItemInUse(buffer));
        Assert.Same(kick, buffer[0].Clip);
        Assert.Equal("step", buffer[1].Clip!.Name);
        Assert.All(buffer.Take(2), s => Assert.Equal(new Vector3(7, 1, 2), s.Transform.Position));
    }

    [Fact]
    public void Without_a_manager_callers_get_none_and_an_error()
    {
        SceneObject.DestroyImmediate(sounds.SceneObject);
        // Unlike PoolManager.Instance, which throws, this getter logs an error and returns null,
        // so callers have to check the result.
        Assert.Null(PointSoundManager.Instance);
        Assert.True(fx.Logs.Contains("PointSoundManager is no initialized", LogLevel.Error));
    }

    [Fact]
    public void The_game_table_has_a_catalogue_clip_for_every_kind_and_the_named_sounds()
    {
        var table = PointSoundTable.Create();
        // None stands for no sound and has no entry. Assert.Single fails on a missing kind and on
        // a duplicated one.
        foreach (var kind in Enum.GetValues<TypeOfSound>().Where(k => k != TypeOfSound.None))
        {
            var config = Assert.Single(table, c => c.type == kind);
            Assert.Equal(kind.ToString(), config.name);
            // Same object, not just an equal name: the table must share the catalogue's clip and
            // not build a second copy.
            Assert.Same(GameSounds.Get(kind.ToString()), config.clip);
        }
        sounds.AudioClips = table;
        Assert.Equal(GameSounds.QwestFailed, sounds.PlaySoundAtPoint(Vector3.Zero, "QwestFailed")!.Clip!.Name);
        Assert.Equal("RopeShoot", sounds.PlaySoundAtPoint(Vector3.Zero, TypeOfSound.RopeShoot)!.Clip!.Name);
    }
}
