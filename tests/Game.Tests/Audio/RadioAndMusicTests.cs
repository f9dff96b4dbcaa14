/*
 * Tests the car radio and the background music at two levels. The first class builds a playable
 * scene with HUD, vehicles and riders, and follows the radio through getting in, changing
 * stations, a timed quest and getting out. The second needs no city: it sets a station's
 * remembered state by hand on short-lived silent clips, so resuming can be checked by arithmetic,
 * and checks when the music starts and how loud it is. Both depend on frames being run between an
 * action and its effect, except where a test asserts an immediate change.
 */
using Engine;
using Engine.Testing;
using Game.Content.Audio;
using Game.Content.Hud;
using Game.Content.Riders;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Game.Tests.Character;
using Tessaro.Character;
using Xunit;

namespace Game.Tests.Audio;

/// <summary>The car radio in a vehicle (stations by "," and ".", the station's name in the log, off on getting out and during a timed quest) and the background music.</summary>
public sealed class RadioInVehicleTests : IDisposable
{
    private readonly HeroFixture hero = new();
    private readonly PlayerInteractionsManager rides;
    private readonly RadioManager radio;
    private readonly InGameLogManager log;

    /// <summary>
    /// The order matters: the hero fixture already exists from its field initialiser, the HUD root
    /// is made before the riders and the log that are built on it, and the player's spawn point
    /// must be in the scene when the riders look it up. The closing 30 frames let the new
    /// components start before a test acts.
    /// </summary>
    public RadioInVehicleTests()
    {
        VehicleContent.Register();
        var ui = new SceneObject("UI");
        var canvas = UIFactory.Canvas("Canvas", parent: ui.Transform);
        var game = UIFactory.Create("Game", canvas.Transform);
        ControlsHud.Build(game);
        VehicleScene.Build();
        rides = RidersScene.Build(game, SceneQuery.Find(Game.Content.City.CityGame.PlacesName + "/PlayerSpawn")!.Transform);
        log = HitsHud.BuildLog(game);
        radio = MusicContent.BuildRadio();
        hero.Fx.RunFrames(30);
    }

    public void Dispose() => hero.Dispose();

    /// <summary>
    /// Runs two seconds first so that pending lines can appear, which means each call also moves
    /// the game on. Labels are found even on inactive objects.
    /// </summary>
    private List<string> Logged()
    {
        hero.Run(2f);
        var lines = new List<string>();
        foreach (var line in log.ShownLines) lines.Add(line.GetComponentInChildren<Label>(true)!.Text);
        return lines;
    }

    /// <summary>
    /// Holds the key for three frames and runs three more after letting go, because the radio acts
    /// on the release.
    /// </summary>
    private void Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(key);
        hero.Fx.RunFrames(3);
    }

    [Fact]
    public void Getting_in_tunes_a_station_period_and_comma_step_through_them_on_release_and_getting_out_stops_it()
    {
        Assert.Equal(new[] { "Pop", "Rock", "Chill" }, radio.Stations.Select(s => s.Name));
        Assert.False(radio.IsPlaying);
        var bike = VehicleScene.Square.First(v => v.Name.StartsWith(TwoWheelContent.Motorbike, StringComparison.Ordinal));
        rides.InstantEnterVehicle(bike, false);
        hero.Fx.RunFrames(3);
        Assert.True(radio.IsPlaying);
        Assert.True(radio.Source!.IsPlaying);
        // The station tuned first is not assumed, so later expectations are counted from it.
        int first = radio.CurrentStationIndex;
        Assert.Contains(radio.Stations[first].Name, Logged());

        SimulatedInput.PressKey(Key.Period);
        hero.Fx.RunFrames(3);
        // Held: nothing yet.
        Assert.Equal(first, radio.CurrentStationIndex);
        SimulatedInput.ReleaseKey(Key.Period);
        hero.Fx.RunFrames(3);
        // Wraps over the three stations: from 2 the next is 0.
        int next = (first + 1) % 3;
        Assert.Equal(next, radio.CurrentStationIndex);
        Assert.Contains(radio.Stations[next].Name, Logged());
        Assert.Contains(radio.Source.Clip!, radio.Stations[next].AudioClips);

        Tap(Key.Comma);
        Tap(Key.Comma);
        // One step forward and two back is one before the first, written as + 2 to stay positive.
        // From 0 the path is 1, 0, 2.
        Assert.Equal((first + 2) % 3, radio.CurrentStationIndex);

        rides.InstantExitVehicle(false);
        hero.Fx.RunFrames(3);
        Assert.False(radio.IsPlaying);
        Assert.False(radio.Source.IsPlaying);
        // On foot the keys do nothing.
        Tap(Key.Period);
        // Still the station from before getting out.
        Assert.Equal((first + 2) % 3, radio.CurrentStationIndex);
    }

    [Fact]
    public void A_timed_quest_silences_and_blocks_the_radio_and_its_end_in_a_radio_vehicle_brings_it_back()
    {
        // The background music waits for this flag, so it is stored before the music is made.
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        var music = MusicContent.EnsureBackgroundMusic();
        var bike = VehicleScene.Square.First(v => v.Name.StartsWith(TwoWheelContent.Motorbike, StringComparison.Ordinal));
        rides.InstantEnterVehicle(bike, false);
        hero.Fx.RunFrames(3);
        Assert.True(radio.IsPlaying);

        // No frames run before the asserts: the radio must go quiet and become blocked within the
        // call itself.
        music.PlayTimeQuestClip();
        Assert.False(radio.IsPlaying);
        Assert.True(radio.BlockRadio);
        Assert.Same(music.TimeQuestClip, music.GetAudioSource()!.Clip);
        Assert.True(music.GetAudioSource()!.Loop);
        // Asking for the radio while it is blocked must have no effect.
        radio.EnableRadio();
        Assert.False(radio.IsPlaying);

        // The hero is still on the motorbike, so lifting the block also has to start the radio
        // again.
        music.StopTimeQuestClip();
        Assert.False(radio.BlockRadio);
        Assert.True(radio.IsPlaying);
        hero.Fx.RunFrames(3);
        Assert.Same(music.gameplayBGSound, music.GetAudioSource()!.Clip);
        // The quest clip loops, the gameplay track does not, so the loop setting has to be put
        // back along with the clip.
        Assert.False(music.GetAudioSource()!.Loop);
    }
}

/// <summary>The radio's station memory and the background music's start and volume, on small made-up clips.</summary>
public sealed class RadioAndMusicTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Silent mono at 1000 samples a second: 200 s costs just 200,000 samples, and these tests care
    /// about length, not content.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// Makes one station per array, named S0, S1 and so on, and fills them in before any frame has
    /// run.
    /// </summary>
    private RadioManager Radio(params AudioClip[][] stations)
    {
        var radio = new SceneObject("Radio").AddComponent<RadioManager>();
        for (int i = 0; i < stations.Length; i++) radio.Stations.Add(new RadioManager.RadioStation { Name = "S" + i, AudioClips = stations[i] });
        return radio;
    }

    [Fact]
    public void A_station_left_resumes_where_the_song_would_be_and_one_whose_song_ended_plays_another()
    {
        var a = Clip("a", 200f);
        var b = Clip("b", 200f);
        var radio = Radio(new[] { a, b });
        fx.RunFrames(5);
        var s = radio.Stations[0];
        // Left 30 s into song a, 10 s ago.
        s.CurrentClipIndex = 0;
        s.StationEnabled = true;
        s.LastClipTime = 30f;
        // Song a stood at 30 s and 10 s have passed since, so it should come back at 40 s.
        s.LastTime = Time.FixedTime - 10f;
        radio.EnableStation();
        Assert.Same(a, radio.Source!.Clip);
        Assert.Equal(40f, radio.Source.Time, 1);

        // Left 195 s into song a: it would have ended, so song b plays.
        s.LastClipTime = 195f;
        // 195 + 10 = 205 s is past the song's 200 s. The current song is excluded from the new
        // pick, which with two songs leaves index 1.
        s.LastTime = Time.FixedTime - 10f;
        radio.EnableStation();
        Assert.Same(b, radio.Source.Clip);
        Assert.Equal(1, s.CurrentClipIndex);
    }

    [Fact]
    public void A_one_song_station_always_plays_song_zero_and_the_next_song_follows_when_one_ends()
    {
        // The last argument is the index to avoid, but a lone candidate is returned all the same.
        // The picks are random, hence the repeats: if the exclusion were ignored, 20 draws out of
        // three would miss index 2 only about 3 times in 10,000.
        for (int i = 0; i < 20; i++) Assert.Equal(0, RadioManager.GetRandomIndex(0, 1, 0));
        for (int i = 0; i < 20; i++) Assert.NotEqual(2, RadioManager.GetRandomIndex(0, 3, 2));
        var only = Clip("only", 5f);
        var radio = Radio(new[] { only });
        fx.RunFrames(2);
        radio.EnableRadio();
        Assert.Same(only, radio.Source!.Clip);
        // Stopping the source by hand plays the part of a song running out; a single step must be
        // enough to start the next.
        radio.Source.Stop();
        fx.Step();
        Assert.True(radio.Source.IsPlaying);
        Assert.Same(only, radio.Source.Clip);
    }

    [Fact]
    public void The_music_stays_silent_until_the_device_check_then_plays_the_gameplay_track_at_the_music_volume()
    {
        var sound = SoundManager.Ensure();
        sound.SetMusicValue(0.4f);
        var music = MusicContent.EnsureBackgroundMusic();
        // Asking again returns the same object, so there is one player of background music however
        // often it is ensured.
        Assert.Same(music, MusicContent.EnsureBackgroundMusic());
        var source = music.GetAudioSource()!;
        Assert.Equal(0.4f, source.Volume, 3);
        fx.RunFrames(5);
        Assert.False(source.IsPlaying);

        // Until this flag is stored the source stays silent, as the assert above shows. It has to
        // be set before HasPlayClips is called.
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        music.HasPlayClips();
        fx.RunFrames(2);
        Assert.True(source.IsPlaying);
        Assert.Same(music.gameplayBGSound, source.Clip);
        sound.SetMusicValue(0.4f);
        // With the gameplay track on, the source plays at half the music setting: 0.4 gives 0.2.
        // Before it started, the same setting gave the full 0.4.
        Assert.Equal(0.2f, source.Volume, 3);
    }
}
