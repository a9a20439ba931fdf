/*
 * Checks the mixer on its own, with no host or audio device: the decibel conversion, the default
 * group tree, gains along that tree, and fades. Volumes are set in decibels through named
 * parameters, and a group's Gain combines its own volume with those of its parents. Time moves
 * only when a test calls Step with a number of seconds.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB / 20), so -20 gives 0.1. At -80 the formula would give 0.0001, but the mixer
    /// treats that level and below as silence and returns 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_convert_to_gain(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 4);
    }

    [Fact]
    public void Default_mixer_has_the_game_groups_and_their_parameters()
    {
        var m = AudioMixer.CreateDefault();
        Assert.Equal(["Master", "Music", "Stinger", "UI", "SFX", "EndSection"], m.Groups.Select(g => g.Name));
        Assert.Same(m.FindGroup("SFX"), m.FindGroup("EndSection")!.Parent);
        Assert.Same(m.Master, m.FindGroup("UI")!.Parent);
        foreach (var p in new[] { "MusicVolume", "SfxVolume", "UIVolume", "StingerVolume", "EndSectionSfxVolume" })
        {
            Assert.True(m.GetFloat(p, out var v), p);
            Assert.Equal(0f, v);
        }
        Assert.False(m.GetFloat("MasterVolume", out _));
        Assert.False(m.SetFloat("Nope", -10f));
        // The overload without an out value throws for an unknown name, whereas the other one and
        // SetFloat return false.
        Assert.Throws<KeyNotFoundException>(() => m.GetFloat("Nope"));
    }

    [Fact]
    public void Gains_multiply_down_the_tree()
    {
        var m = AudioMixer.CreateDefault();
        m.SetFloat("SfxVolume", -6.0206f);
        m.SetFloat("EndSectionSfxVolume", -6.0206f);
        // EndSection sits under SFX, so its gain is 0.5 x 0.5 = 0.25.
        Assert.Equal(0.25f, m.FindGroup("EndSection")!.Gain, 3);
        Assert.Equal(0.5f, m.FindGroup("SFX")!.Gain, 3);
        Assert.Equal(1f, m.FindGroup("UI")!.Gain, 3);

        m.SetFloat("SfxVolume", -80f);
        Assert.Equal(0f, m.FindGroup("EndSection")!.Gain);
    }

    [Fact]
    public void Fade_moves_linearly_in_decibels_and_a_set_cancels_it()
    {
        var m = AudioMixer.CreateDefault();
        Assert.True(m.FadeTo("MusicVolume", -80f, 2f));
        m.Step(0.5f);
        // A quarter of the 2 s has passed, so the value is a quarter of the way from 0 to -80.
        Assert.Equal(-20f, m.GetFloat("MusicVolume"), 3);
        Assert.True(m.IsFading("MusicVolume"));
        // Brings the total to 2.1 s; the value must stop at the target and not run past it.
        m.Step(1.6f);
        Assert.Equal(-80f, m.GetFloat("MusicVolume"));
        Assert.False(m.IsFading("MusicVolume"));

        m.FadeTo("MusicVolume", 0f, 1f);
        m.Step(0.5f);
        // Set in mid-fade; the Step after it would move the value if the fade were still alive.
        m.SetFloat("MusicVolume", -10f);
        m.Step(1f);
        Assert.Equal(-10f, m.GetFloat("MusicVolume"));

        // A new fade of the same parameter starts from where the value is now.
        m.FadeTo("MusicVolume", -30f, 1f);
        m.Step(0.25f);
        // A duration of zero applies the value at once, without a Step, and replaces the fade
        // still running.
        m.FadeTo("MusicVolume", 0f, 0f);
        Assert.Equal(0f, m.GetFloat("MusicVolume"));
    }

    [Fact]
    public void Groups_cannot_be_duplicated_or_cross_mixers()
    {
        var m = AudioMixer.CreateDefault();
        var other = new AudioMixer();
        Assert.Throws<ArgumentException>(() => m.AddGroup("SFX"));
        Assert.Throws<ArgumentException>(() => m.AddGroup("X", other.Master));
        // The group name is new, but its parameter name is taken by SFX.
        Assert.Throws<ArgumentException>(() => m.AddGroup("Y", null, "SfxVolume"));
    }
}
