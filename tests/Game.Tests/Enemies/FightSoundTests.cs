/*
 * Checks the fight sounds sample by sample, then the sound setting in a running level. Clip turns
 * a name into an AudioClip, and the theories look at its samples for loudness, finite values and,
 * in the two loops, a smooth join. The volume test fights in level one with Sound at 0 and polls
 * the audio sources as it goes.
 */
using Megastomp.Engine;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests;

public class FightSoundTests
{
    public static TheoryData<string> Clips => new() { "gunfire", "tankshot", "rotor", "siren", "crush", "impact" };

    /// <summary>
    /// A name with no arm of its own falls through to the impact sound; the name check in the
    /// theory then shows the mix-up.
    /// </summary>
    static AudioClip Clip(string name) => name switch
    {
        "gunfire" => FightSounds.Gunfire(),
        "tankshot" => FightSounds.TankShot(),
        "rotor" => FightSounds.Rotor(),
        "siren" => FightSounds.Siren(),
        "crush" => FightSounds.Crush(),
        _ => FightSounds.Impact(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_fight_sound_is_audible_and_never_clips(string name)
    {
        var clip = Clip(name);
        Assert.Equal(name, clip.Name);
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
    }

    [Theory]
    [InlineData("rotor")]
    [InlineData("siren")]
    public void The_loops_join_without_a_click(string name)
    {
        // The step from the last sample back to the first is no bigger than any step inside the clip.
        var s = Clip(name).Samples;
        // The largest jump between neighbouring samples is the yardstick, because a loop plays
        // s[0] straight after the last sample.
        float inside = 0f;
        for (int i = 1; i < s.Length; i++) inside = MathF.Max(inside, MathF.Abs(s[i] - s[i - 1]));
        float join = MathF.Abs(s[0] - s[^1]);
        Assert.True(join <= inside, $"the join steps {join:0.000}, the clip itself at most {inside:0.000}");
    }
}

public class FightVolumeTests
{
    [Fact]
    public void Sirens_rotors_and_the_helicopter_gun_follow_the_sound_setting()
    {
        // Sound 0 from the settings: after a while of fighting nothing in the level plays aloud.
        using var game = new TestGame("level", level: 1, monster: 1,
            floats: new Dictionary<string, float> { ["Sound"] = 0f, ["Music"] = 0f });
        var sources = new List<AudioSource>();
        int heard = 0, playing = 0;
        // 40 polls half a second apart cover 20 seconds of fighting.
        for (int i = 0; i < 40; i++)
        {
            game.StepSeconds(0.5f);
            sources.Clear();
            Component.FindObjectsOfType(sources);
            foreach (var s in sources.Where(s => s.IsPlaying))
            {
                playing++;
                if (s.Volume > 0f) heard++;
            }
        }
        // Without this check the zero below would also hold in a level where no source ever
        // played.
        Assert.True(playing > 0, "nothing played: the test saw no siren, rotor or gun");
        Assert.Equal(0, heard);
    }
}
