/*
 * Checks how a sound manager treats its two audio sources, one for effects and one for looping
 * music, by watching the voices the silent backend holds. xUnit builds the class anew for each
 * test, so the constructor gives every test its own manager, sources and caller object. Tests set
 * the static switches in GameConstants, call the manager directly or from inside a frame through
 * _game, and let time pass with Run. The place of the call matters for the expected times: a sound
 * started inside a frame is one Dt behind one started before it.
 */
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

[Collection(StaticGameStateCollection.Name)]
public class SoundManagerTests : GameStateTest
{
    private readonly SoundManager _sound;
    private readonly AudioSource _effects;
    private readonly AudioSource _music;
    private readonly FrameCall _game;

    /// <summary>
    /// The sources are handed over after the component is added but before the first Run, so the
    /// manager has both when a frame passes.
    /// </summary>
    public SoundManagerTests()
    {
        var obj = Runtime.CreateObject("SoundManager");
        _effects = obj.AddComponent<AudioSource>();
        _music = obj.AddComponent<AudioSource>();
        _music.Loop = true;
        _sound = obj.AddComponent<SoundManager>();
        _sound.EffectsSource = _effects;
        _sound.MusicSource = _music;
        _game = Runtime.CreateObject("GameManager").AddComponent<FrameCall>();
        Run();
    }

    /// <summary>
    /// The sample count sets the length at 1000 samples a second: the default 0.5 s makes 500
    /// samples, and a 30 s music clip 30000, too long to reach its end in these tests.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 0.5f) => new(name, 1000, new float[(int)(seconds * 1000)]);

    private SilentAudioBackend Audio => (SilentAudioBackend)AudioSystem.For(Runtime).Backend;

    private SilentVoice[] VoicesOf(AudioClip clip) => Audio.Voices.Where(v => v.Clip == clip).ToArray();

    [Fact]
    public void With_sound_off_effects_are_dropped_while_the_music_plays_on()
    {
        var music = Clip("s_music", 30f);
        var fail = Clip("s_levelFail");
        var stack = Clip("s_stackAdd");
        GameConstants.Music = true;
        _game.Next(() => _sound.PlayMusic(music));
        Run(0.5f);

        GameConstants.Sound = false;
        _game.Next(() => _sound.Play(fail));
        _game.Next(() => _sound.Play(stack));
        Run();
        Assert.False(_effects.IsPlaying);
        Assert.Empty(VoicesOf(fail));
        Assert.Empty(VoicesOf(stack));

        // Dropped, not kept for later.
        GameConstants.Sound = true;
        Run(0.5f);
        // The one start is the music; an effect held back and released when sound came on again
        // would raise the count.
        Assert.Equal(1, Audio.StartedCount);
        Assert.True(_music.IsPlaying);
        // 0.5 + 0.02 + 0.5 s have run since the ask, less the frame in which the music began.
        Assert.Equal(1.02f - Dt, _music.Time, 3);
    }

    [Fact]
    public void A_new_effect_replaces_the_one_playing_and_two_in_one_frame_leave_only_the_second()
    {
        var cut = Clip("s_knifeCut");
        var stack = Clip("s_stackAdd");
        var bonus = Clip("s_jewelBonus");
        GameConstants.Sound = true;
        _game.Next(() => _sound.Play(cut));
        Run(0.2f);
        Assert.Equal(0.2f - Dt, _effects.Time, 3);

        _game.Next(() =>
        {
            _sound.Play(stack);
            _sound.Play(bonus);
        });
        Run();

        Assert.Same(bonus, _effects.Clip);
        var voice = Assert.Single(Audio.Voices);
        Assert.Same(bonus, voice.Clip);
        // Started within the frame just run, so the voice has not advanced yet.
        Assert.Equal(0f, voice.Position, 3);
        // The replaced effect still counts as started: cut, stack and bonus make three, though one
        // voice is left.
        Assert.Equal(3, Audio.StartedCount);
    }

    [Fact]
    public void Music_switched_off_stops_and_asks_are_ignored_until_it_is_on_again_when_it_starts_from_the_beginning()
    {
        var music = Clip("s_music", 30f);
        GameConstants.Music = true;
        _sound.PlayMusic(music);
        Run(1f);
        // Asked for before the first frame, so the whole second counts and no Dt comes off.
        Assert.Equal(1f, _music.Time, 3);

        GameConstants.Music = false;
        _sound.StopMusic();
        _sound.PlayMusic(music);
        Run(0.5f);
        Assert.False(_music.IsPlaying);
        Assert.Empty(Audio.Voices);

        GameConstants.Music = true;
        _sound.PlayMusic(music);
        Assert.True(_music.IsPlaying);
        Assert.Equal(0f, _music.Time);
        Run(0.3f);
        Assert.Equal(0.3f, _music.Time, 3);
    }

    [Fact]
    public void Pausing_the_music_holds_it_where_it_is_and_resuming_goes_on_from_there()
    {
        GameConstants.Music = true;
        _sound.PlayMusic(Clip("s_music", 30f));
        Run(0.4f);
        _sound.PauseMusic();
        Run(1f);
        Assert.True(_music.IsPaused);
        Assert.Equal(0.4f, _music.Time, 3);

        _sound.ResumeMusic();
        Run(0.2f);
        Assert.True(_music.IsPlaying);
        Assert.Equal(0.6f, _music.Time, 3);
    }

    [Fact]
    public void A_random_effect_plays_even_with_sound_off_picking_every_clip_at_pitches_within_the_range()
    {
        var clips = new[] { Clip("a"), Clip("b"), Clip("c") };
        var heard = new HashSet<AudioClip>();
        var pitches = new List<float>();
        // No frame runs between the rounds, so the single voice shows that a new effect ends the
        // one before it at the call itself. Sixty rounds over three clips make it very unlikely
        // that a random pick misses one.
        for (int i = 0; i < 60; i++)
        {
            _sound.RandomSoundEffect(clips);
            var voice = Assert.Single(Audio.Voices);
            Assert.Same(_effects.Clip, voice.Clip);
            heard.Add(voice.Clip);
            pitches.Add(voice.Pitch);
        }

        Assert.Equal(clips.ToHashSet(), heard);
        Assert.All(pitches, p => Assert.InRange(p, _sound.LowPitchRange, _sound.HighPitchRange));
        Assert.True(pitches.Max() - pitches.Min() > 0.05f, "pitches spread over the range");
    }
}
