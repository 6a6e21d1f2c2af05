/*
 * Plays the grown-ups' corner through the menu's own buttons and checks what it changes on screen,
 * in the mixer and in the settings file. Each test that starts the game takes a fresh user folder
 * from NewUser, and some write a settings file into it before the start, since the game must find
 * it there. Menu starts the game and waits for the play button, then OpenCorner passes the
 * parental gate by reading its answer. Starting a second driver on the same folder stands for the
 * next run, which shows what was really saved.
 */
using System.Numerics;
using System.Text;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests;

/// <summary>The grown-ups' corner, its settings file, the level pictures and the play time, played through the menu.</summary>
public class CornerTests
{
    [Fact]
    public void Every_level_picture_is_art_the_game_may_draw()
    {
        // each is the level's frame carried inside its SVG; a refused one is drawn as a placeholder
        for (int n = 1; n <= HouseCrew.Game.Levels.All.Count; n++)
        {
            // The count comes from the level list, so a level added without its picture fails here
            // on the missing file.
            var file = Path.Combine(TestGame.ContentRoot, "art", "corner", $"level{n}.svg");
            Assert.Null(SvgCheck.Problem(File.ReadAllBytes(file)));
        }
    }

    /// <summary>
    /// An empty folder of its own for each call, so no settings leak between tests. A test about
    /// saving passes the same folder to two starts.
    /// </summary>
    static string NewUser()
    {
        var dir = Path.Combine(Path.GetTempPath(), "housecrew-corner-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    static string SettingsFile(string user) => Path.Combine(user, SettingsStore.FileName);

    /// <summary>
    /// The fixed version gives the corner's version line a known text to be checked against. One
    /// frame is run before the driver is handed back.
    /// </summary>
    static GameDriver Start(string scene, string user, Action? beforeLoad = null)
    {
        var d = TestGame.Start(scene, options: new RuntimeOptions { Platform = new RecordingPlatform { UserDataPath = user, Version = "9.8.7" } }, beforeLoad: beforeLoad);
        d.Frame();
        return d;
    }

    static GameDriver Menu(string user)
    {
        var d = Start("mainmenu", user);
        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 2, "play enabled after the title");
        return d;
    }

    static GrownUpsCorner? Corner(GameDriver d) => GrownUpsCorner.Showing(d.Runtime);
    static ParentalGate? Gate(GameDriver d) => ParentalGate.Showing(d.Runtime);
    /// <summary>
    /// The settings as this run holds them. To see what is on the disk, a test parses the file or
    /// starts another run on the folder.
    /// </summary>
    static Settings Stored(GameDriver d) => FamilySettings.Of(d.Runtime).Current;

    /// <summary>
    /// Types both digits, tens first: 42 taps keys 4 and 2, and 7 taps 0 and 7. The number must lie
    /// in 0 to 99, as 100 would ask for a key named GateKey10.
    /// </summary>
    static void Answer(GameDriver d, int number)
    {
        d.TapUi("GateKey" + number / 10);
        d.TapUi("GateKey" + number % 10);
    }

    /// <summary>
    /// Needs the menu ready with no gate or corner open. The null-forgiving read of the gate makes
    /// the test fail at once if the button did not bring it up.
    /// </summary>
    static void OpenCorner(GameDriver d)
    {
        d.TapUi("GrownUps");
        Answer(d, Gate(d)!.Answer);
        Assert.NotNull(Corner(d));
    }

    [Fact]
    public void A_childs_random_taps_never_open_the_corner_and_a_grown_ups_answer_does()
    {
        var d = Menu(NewUser());
        // A fixed seed, so the same taps come in each run and a failing round can be repeated.
        var rnd = new System.Random(7);
        var vp = d.Runtime.Screen.Viewport;
        for (int round = 0; round < 100; round++)
        {
            d.TapUi("GrownUps");
            Assert.NotNull(Gate(d));
            Assert.Null(Corner(d));
            // taps anywhere while the gate is up: on its keys, its board, the shade over the menu
            for (int t = 0; t < 8 && Gate(d) != null; t++)
                d.TapScreen(new Vector2(vp.X + (float)rnd.NextDouble() * vp.Width, vp.Y + (float)rnd.NextDouble() * vp.Height));
            // A random tap may already have closed the gate, so it is closed by hand only if it is
            // still up; the next round has to start from the bare menu.
            if (Gate(d) != null) d.TapUi("GateClose");
            Assert.True(Corner(d) == null, $"round {round}: " + string.Join(" | ", d.Log.Texts.TakeLast(8)));
            Assert.Equal("mainmenu", d.SceneName);
        }
        // Shows that the random taps did reach the shade around the keys, so the rounds covered
        // that way of closing the gate too.
        Assert.Contains(d.Log.Texts, t => t == "parental gate: a tap beside the keys, closed");
        Assert.DoesNotContain(d.Log.Texts, t => t.StartsWith("grown-ups' corner", StringComparison.Ordinal));

        OpenCorner(d);
        // the menu stands still behind it: play, rate, privacy and the corner button are off, the back key is the corner's
        Assert.False(d.Comp<spxButton>("play").Enabled || d.Comp<spxButton>("rate").Enabled);
        Assert.False(d.Comp<UIButton>("PrivacyPolicies").Enabled || d.Comp<UIButton>("GrownUps").Enabled);
        Assert.Equal("Version 9.8.7", d.Comp<UIText>("CornerVersion").Text);
        Assert.Contains("housecrew-corner-tests", d.Comp<UIText>("CornerFiles").Text);
        // Tapped through the open corner. The two seconds after it give a scene change time to
        // show, if the tap had started one.
        d.Tap("play");
        d.RunSeconds(2);
        Assert.Equal("mainmenu", d.SceneName);
        d.Back();
        d.RunSeconds(1.6f);
        Assert.Null(Corner(d));
        // the back press was the corner's: no exit dialog, and the menu is back
        Assert.Equal(10.6f, d.Obj("dialoge").Position.X, 2);
        Assert.True(d.Comp<spxButton>("play").Enabled && d.Comp<UIButton>("GrownUps").Enabled);
    }

    [Fact]
    public void Steps_and_mutes_reach_the_mixer_at_once_are_saved_and_a_muted_music_stops_the_menus_music()
    {
        var user = NewUser();
        var d = Menu(user);
        var music = d.Comp<AudioSource>("BgMusic");
        Assert.True(music.IsPlaying);
        OpenCorner(d);

        // a step plays a sample on its channel at the new level
        d.TapUi("VoiceStep2");
        Assert.Equal(0.32f, d.Audio.VolumeOf("task1")!.Value, 3);
        // the mute silences it while it still plays
        d.TapUi("VoiceMute");
        Assert.Equal(0f, d.Audio.VolumeOf("task1")!.Value);
        Assert.Equal(0f, d.Runtime.Audio.Gain(SoundGroup.Voice));

        d.TapUi("EffectsStep1");
        Assert.Equal(0.18f, d.Runtime.Audio.Gain(SoundGroup.Effects), 3);
        d.TapUi("MusicStep3");
        // the sample line just spoken still ducks the music a little on its way back up
        Assert.Equal(0.5f * d.Runtime.Audio.Duck, d.Audio.VolumeOf("menumusic")!.Value, 3);
        d.TapUi("MusicMute");
        // The music is looked at one frame after the mute.
        d.Frame();
        Assert.False(music.IsPlaying);
        Assert.Equal("sound_off", d.Comp<UIImage>("MusicMute").Sprite);
        // The mute leaves the chosen level alone: three steps are still marked, in their muted
        // look, and two are off. That is why unmuting in the next run brings back 0.5 and not a
        // default.
        Assert.Equal(new[] { "step1_muted", "step2_muted", "step3_muted", "step4_off", "step5_off" },
            Enumerable.Range(1, 5).Select(i => d.Comp<UIImage>("MusicStep" + i).Sprite));

        // the next run starts with them: the music stays off from its first frame
        var again = Start("mainmenu", user);
        Assert.Equal((0f, 0f, 0.18f), (again.Runtime.Audio.Gain(SoundGroup.Voice), again.Runtime.Audio.Gain(SoundGroup.Music), again.Runtime.Audio.Gain(SoundGroup.Effects)), new Tolerance());
        again.RunSeconds(1);
        Assert.False(again.Comp<AudioSource>("BgMusic").IsPlaying);
        Assert.DoesNotContain(again.PlayedClips, c => c == "menumusic");
        // unmuted, it plays again
        again.RunUntil(() => again.Comp<spxButton>("play").Enabled, 2, "menu");
        OpenCorner(again);
        again.TapUi("MusicMute");
        again.Frame();
        Assert.True(again.Comp<AudioSource>("BgMusic").IsPlaying);
        // No duck factor here, unlike the check in the first run: no voice sample has been played
        // in this one.
        Assert.Equal(0.5f, again.Audio.VolumeOf("menumusic")!.Value, 3);
    }

    /// <summary>
    /// Compares the three gains within 0.001 each, where the default tuple comparison would ask for
    /// exact floats. The hash is constant because values that count as equal must share one, and
    /// near values could otherwise differ.
    /// </summary>
    sealed class Tolerance : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f && MathF.Abs(a.Item3 - b.Item3) < 1e-3f;
        public int GetHashCode((float, float, float) v) => 0;
    }

    [Fact]
    public void The_levels_reached_are_remembered_into_the_next_run_and_only_they_can_be_picked()
    {
        var user = NewUser();
        var first = Start("scene1", user);
        // Autoplay takes the place of the driver's finger and plays the level to its end.
        first.Runtime.Input.Source = new HouseCrew.Game.Autoplay(first.Runtime);
        first.RunUntilScene("scene2", 300);
        // The run stops on entering scene2, so a level counts as reached when it is entered, not
        // when it is finished.
        Assert.Equal(new[] { "scene1", "scene2" }, Stored(first).LevelsReached);

        var second = Menu(user);
        OpenCorner(second);
        second.TapUi("CornerLevelsCard");
        Assert.True(Corner(second)!.ShowingLevels);
        bool Open(int n) => second.Comp<UIButton>("Level" + n).Interactable;
        Assert.Equal(new[] { true, true, false, false }, new[] { Open(1), Open(2), Open(3), Open(11) });
        Assert.False(second.Obj("Level2Lock").ActiveSelf);
        Assert.True(second.Obj("Level3Lock").ActiveSelf);
        Assert.NotEqual(Color.White, second.Comp<UIImage>("Level3").Color);
        // a level not reached yet does nothing
        second.TapUi("Level3");
        second.RunSeconds(1);
        Assert.Equal("mainmenu", second.SceneName);
        Assert.NotNull(Corner(second));
        // back to the first page, then closed
        second.TapUi("CornerBack");
        Assert.False(Corner(second)!.ShowingLevels);
        second.TapUi("CornerClose");
        Assert.Null(Corner(second));
    }

    /// <summary>
    /// The two paint colours are the exception to the fresh state. Without painting in this run
    /// they are expected at 1 and 1; the 3 and 2 painted earlier must survive the jump to level 7.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 3, 2)]
    public void The_picker_starts_level_7_through_the_loading_screen_with_the_state_of_a_fresh_launch(bool paintedThisRun, int clr1, int clr2)
    {
        var user = NewUser();
        // The list has gaps, scene2 to scene5 being absent, and level 7 can still be picked: it
        // only has to be in the list itself.
        File.WriteAllText(SettingsFile(user), """{ "levelsReached": ["scene1", "scene6", "scene7"] }""");
        var d = Menu(user);
        // what earlier play of this run left in the shared state
        var gm = GameManager.Instance;
        // Each of these would differ from a new GameManager if the picker failed to reset it.
        gm.count = 4;
        gm.counter = 2;
        gm.p1 = true;
        gm.arrow3 = true;
        if (paintedThisRun) (gm.clr1, gm.clr2) = (3, 2);
        var scenes = new List<string>();
        d.Runtime.SceneLoaded += s => scenes.Add(s.Name);

        OpenCorner(d);
        d.TapUi("CornerLevelsCard");
        d.TapUi("Level7");
        d.RunUntilScene("scene7", 10);
        Assert.Equal(new[] { "LoadingScene", "scene7" }, scenes);

        var fresh = new GameManager { sceneNumber = "scene7", clr1 = clr1, clr2 = clr2 };
        // Goes through the public fields by reflection, so a field added to GameManager later is
        // compared without touching this test. The message names the field and both values.
        foreach (var f in typeof(GameManager).GetFields())
            Assert.True(Equals(f.GetValue(fresh), f.GetValue(GameManager.Instance)), $"{f.Name} is {f.GetValue(GameManager.Instance)}, a fresh launch has {f.GetValue(fresh)}");
        Assert.Equal(("d" + clr1, "c" + clr2), (d.Comp<SpriteRenderer>("d").Sprite, d.Comp<SpriteRenderer>("c").Sprite));
    }

    [Fact]
    public void When_the_play_time_is_up_the_level_finishes_then_the_goodbye_then_play_rests_until_a_grown_up_wakes_it()
    {
        var user = NewUser();
        // three seconds are left of a quarter of an hour played a moment ago
        File.WriteAllText(SettingsFile(user), $$"""{ "playMinutes": 15, "playedSeconds": 897, "playedAt": "{{DateTime.UtcNow.AddMinutes(-1):O}}" }""");
        // 15 minutes are 900 seconds, so with 897 played the limit falls about three seconds into
        // the level, inside the five-second wait below.
        var d = Start("scene1", user);
        var scenes = new List<string>();
        d.Runtime.SceneLoaded += s => scenes.Add(s.Name);
        d.Runtime.Input.Source = new HouseCrew.Game.Autoplay(d.Runtime);
        d.RunUntil(() => FamilySettings.Of(d.Runtime).TimeIsUp, 5, "the time is up");
        Assert.Equal("scene1", d.SceneName);
        float up = d.Time;

        // the level goes on to its end: the next button, then the crew's goodbye instead of level 2
        d.RunUntilScene("goodbye", 300);
        // More than ten seconds must pass between the limit and the goodbye, which shows the level
        // was played on and not broken off.
        Assert.True(d.Time - up > 10, "the level was cut short");
        // Compared before the menu loads, as the handler keeps adding names to the list.
        Assert.Equal(new[] { "LoadingScene", "goodbye" }, scenes);
        d.RunUntil(() => d.PlayedClips.Contains("goodbye"), 2, "the spoken line");
        Assert.Contains("goodbye: play time is up", d.Log.Texts);
        d.RunUntilScene("mainmenu", 8);
        Assert.DoesNotContain("scene2", scenes);

        // play rests: asleep, still, and a child's tap only brings the gate
        d.Runtime.Input.Source = d.Input;
        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 2, "menu");
        d.RunSeconds(1);
        Assert.Equal(mainmenu.RestingPlaySprite, d.Comp<SpriteRenderer>("play").Sprite);
        Assert.Null(d.Runtime.Tweens.Find(d.Obj("play"), TweenKind.Scale));
        Assert.False(d.Comp<AudioSource>("BgMusic").IsPlaying);
        d.Tap("play");
        d.RunSeconds(2);
        Assert.Equal("mainmenu", d.SceneName);
        var gate = Gate(d)!;
        // A wrong answer that still has two digits: 42 becomes 43, but 99 becomes 98 because 100
        // can't be typed.
        Answer(d, gate.Answer == 99 ? 98 : gate.Answer + 1);
        Assert.True(d.Comp<mainmenu>("mainmenu").Resting);

        // a restart within the hour rests as well
        var restarted = Menu(user);
        Assert.Equal(mainmenu.RestingPlaySprite, restarted.Comp<SpriteRenderer>("play").Sprite);

        // a grown-up's answer wakes play, which then starts the game
        d.RunSeconds(0.5f);
        // While play rests, this tap brings up the gate; the tap after the right answer is the one
        // that starts the game.
        d.Tap("play");
        d.RunSeconds(0.5f);
        Answer(d, Gate(d)!.Answer);
        d.Frame();
        Assert.Equal(mainmenu.PlaySprite, d.Comp<SpriteRenderer>("play").Sprite);
        // Waking sets the time played back to nothing; the small range leaves room for the frame
        // that has just run.
        Assert.InRange(Stored(d).PlayedSeconds, 0, 0.1);
        d.RunSeconds(1.2f);
        d.Tap("play");
        d.RunUntilScene("LoadingScene", 3);
    }

    /// <summary>
    /// Both cases begin with the limit used up, 1800 seconds being the whole 30 minutes. Ten
    /// minutes later play still rests; after 70 the break is longer than an hour and the count
    /// starts again, while the chosen limit stays.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(70, false)]
    public void A_start_within_the_hour_keeps_the_time_played_and_one_after_an_hours_break_begins_afresh(int minutesAgo, bool resting)
    {
        var user = NewUser();
        File.WriteAllText(SettingsFile(user), $$"""{ "playMinutes": 30, "playedSeconds": 1800, "playedAt": "{{DateTime.UtcNow.AddMinutes(-minutesAgo):O}}" }""");
        var d = Menu(user);
        Assert.Equal(resting, d.Comp<mainmenu>("mainmenu").Resting);
        // a fresh start has counted the menu's first second or so
        if (resting) Assert.Equal(1800, Stored(d).PlayedSeconds);
        else Assert.InRange(Stored(d).PlayedSeconds, 0, 3);
        Assert.Equal(30, Stored(d).PlayMinutes);
    }

    [Fact]
    public void Choosing_a_play_time_counts_it_from_then_and_the_corner_says_what_is_left()
    {
        var user = NewUser();
        var d = Menu(user);
        OpenCorner(d);
        Assert.Equal("no limit", d.Comp<UIText>("PlayTimeNote").Text);
        d.TapUi("PlayTimeChoice1");
        Assert.Equal(15, Stored(d).PlayMinutes);
        Assert.Equal("choice_on", d.Comp<UIImage>("PlayTimeChoice1").Sprite);
        d.RunSeconds(61);
        // About 839 of the 900 seconds are left, 13.98 minutes, which the note shows as 14. The
        // time ran on with the corner open.
        Assert.Equal("14 min left", d.Comp<UIText>("PlayTimeNote").Text);
        Assert.InRange(Stored(d).PlayedSeconds, 60, 62);
        // saved along the way, so a restart keeps it
        d.RunSeconds(FamilySettings.SaveEvery);
        var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SettingsFile(user))).RootElement;
        Assert.Equal(15, saved.GetProperty("playMinutes").GetInt32());
        Assert.True(saved.GetProperty("playedSeconds").GetDouble() >= 60);
        d.TapUi("PlayTimeChoice0");
        // Choosing no limit clears the count as well, so a later choice doesn't start with old
        // minutes.
        Assert.Equal((0, 0.0), (Stored(d).PlayMinutes, Stored(d).PlayedSeconds));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var random = new byte[3000];
        // Seeded, so the bytes are the same in each run.
        new System.Random(11).NextBytes(random);
        // About 180 kB of well-formed JSON that repeats one level name. The defaults are expected
        // all the same, so that level must not show up as reached.
        var huge = Encoding.UTF8.GetBytes("{ \"levelsReached\": [" + string.Join(",", Enumerable.Repeat("\"scene3\"", 20000)) + "] }");
        return new()
        {
            { "truncated", Encoding.UTF8.GetBytes("""{ "voice": { "level": 2, "mut""") },
            { "random bytes", random },
            { "huge", huge },
            { "not settings", Encoding.UTF8.GetBytes("null") },
            { "wrong types", Encoding.UTF8.GetBytes("""{ "voice": "loud", "playMinutes": [] }""") },
            { "nested too deep", Encoding.UTF8.GetBytes(new string('[', 5000)) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_settings_file_gives_the_defaults_and_one_log_line_and_the_next_change_replaces_it(string what, byte[] bytes)
    {
        var user = NewUser();
        File.WriteAllBytes(SettingsFile(user), bytes);
        var d = Menu(user);
        // Comparing the serialised text covers the nested values too, without listing them here.
        var defaults = System.Text.Json.JsonSerializer.Serialize(new Settings());
        Assert.Equal(defaults, System.Text.Json.JsonSerializer.Serialize(Stored(d)));
        var lines = d.Log.Lines.Where(l => l.Text.StartsWith("settings:", StringComparison.Ordinal)).ToList();
        // Exactly one settings line, and it is an error; the next check makes sure that nothing
        // else was logged as one.
        Assert.True(lines.Count == 1 && lines[0].IsError, $"{what}: " + string.Join(" | ", lines.Select(l => l.Text)));
        Assert.Equal(1, d.Log.Lines.Count(l => l.IsError));

        OpenCorner(d);
        d.TapUi("EffectsMute");
        var again = Menu(user);
        Assert.True(Stored(again).Effects.Muted);
        Assert.DoesNotContain(again.Log.Lines, l => l.IsError);
        // The folder holds the settings file alone, so saving over the damaged one left no
        // temporary or backup file behind.
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(user).Select(Path.GetFileName));
    }

    [Fact]
    public void A_pipe_in_place_of_the_settings_file_is_not_waited_for()
    {
        // On other systems the test returns early and counts as passed, since it relies on the
        // mkfifo command.
        if (!OperatingSystem.IsLinux()) return;
        var user = NewUser();
        // Opening a pipe for reading normally blocks until something writes to it. Nothing does
        // here, so a plain read would hang the start.
        System.Diagnostics.Process.Start("mkfifo", [SettingsFile(user)]).WaitForExit();
        var d = Menu(user);
        Assert.Contains("is a named pipe, not a regular file", Assert.Single(d.Log.Errors));
        OpenCorner(d);
        d.TapUi("EffectsMute");
        // A further start sees the mute, so the change was stored although a pipe had the file's
        // name.
        Assert.True(Stored(Menu(user)).Effects.Muted);
    }

    [Fact]
    public void Values_out_of_range_are_brought_back_and_unknown_ones_are_left_alone()
    {
        var user = NewUser();
        // Level 40 comes back as 5 and -2 as 1, while the music's mute is kept. Seven minutes
        // becomes 0, no limit. The repeated scene4 is kept once, "../x" is dropped, and the
        // unknown key raises no error.
        File.WriteAllText(SettingsFile(user), """
            { "voice": { "level": 40 }, "music": { "level": -2, "muted": true }, "playMinutes": 7,
              "levelsReached": ["scene4", "scene4", "../x", "scene9"], "fromANewerGame": 1 }
            """);
        var d = Menu(user);
        var s = Stored(d);
        Assert.Equal((5, 1, true, 0), (s.Voice.Level, s.Music.Level, s.Music.Muted, s.PlayMinutes));
        Assert.Equal(new[] { "scene4", "scene9" }, s.LevelsReached);
        Assert.DoesNotContain(d.Log.Lines, l => l.IsError);
    }
}
