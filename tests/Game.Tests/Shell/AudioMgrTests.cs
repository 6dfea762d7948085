/*
 * Checks how AudioMgr shares clip loads, reuses sound sources and swaps music. Two clocks are
 * involved: stepping the test world lets pending loads arrive, while Sweep moves the manager's
 * real-time clock and has it collect sounds whose time is up. A sound therefore ends only when a
 * test sweeps past its planned end. The manager and its clock are static, so Dispose destroys the
 * one and restores the other.
 */
using System.Text;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Modules;

namespace Game.Tests.Shell;

/// <summary>Music and pooled sounds over real audio clips in "sounds.bundle", on a hand-driven real-time clock.</summary>
[Collection("World")]
public sealed class AudioMgrTests : IDisposable
{
    private readonly AssetTestWorld _w = new();
    private float _now = 100f;

    public AudioMgrTests()
    {
        // The content must be in place before Start. The manifest lists the three clips as audio
        // but not note.txt, which gives the tests a name that exists and yet isn't a sound.
        _w.Bytes("sounds", "beep.wav", Wav(0.5f)).Bytes("sounds", "tune.wav", Wav(1f)).Bytes("sounds", "other.wav", Wav(1f))
          .Text("sounds", "note.txt", "not a sound")
          .Text("sounds", "bundle.json", """{ "assets": { "beep.wav": { "kind": "audio" }, "tune.wav": { "kind": "audio" }, "other.wav": { "kind": "audio" } } }""");
        _w.Start();
        // The lambda reads the field on each call, so changing _now is enough to move the
        // manager's time.
        AudioMgr.RealTime = () => _now;
    }

    public void Dispose()
    {
        // Asking HasInstance first avoids reaching for a manager that may not exist. It is
        // destroyed before the world that its clips came from.
        if (AudioMgr.HasInstance) AudioMgr.Instance.Destroy();
        AudioMgr.RealTime = static () => EngineTime.RealtimeSinceStartup;
        _w.Dispose();
    }

    /// <summary>A mono 16-bit WAV of that many seconds at 8 kHz.</summary>
    private static byte[] Wav(float seconds)
    {
        // Half a second gives 4000 samples of 2 bytes, so 8000 data bytes and a RIFF size of 36 +
        // 8000 = 8036. The manager plans a sound's end from its length, so these sizes must be
        // right.
        int samples = (int)(8000 * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2);
        // The samples climb from 0 to 63 * 200 = 12600 and start over, which stays within a 16-bit
        // value.
        for (int i = 0; i < samples; i++) w.Write((short)(i % 64 * 200));
        w.Flush();
        return ms.ToArray();
    }

    private void Sweep(float after)
    {
        _now += after;
        AudioMgr.Instance.UpdateTime();
    }

    [Fact]
    public void Three_plays_before_the_clip_arrives_share_one_load_and_it_goes_after_the_last_ends()
    {
        var audio = AudioMgr.Instance;
        audio.PlaySound("beep");
        audio.PlaySound("beep");
        audio.PlaySound("beep");
        Assert.True(audio.IsLoading("beep"));
        Assert.Equal(1, audio.IdleSourceCount); // each waiting play gave its source back for the next one
        _w.StepUntil(() => !audio.IsLoading("beep"));
        Assert.Equal(3, audio.PlayingCount);
        Assert.Equal(3, audio.ClipRefCount("beep"));
        // The clock stands 0.4 s after the start, short of the clip's 0.5 s; the next sweep brings
        // it to 0.6 s.
        Sweep(0.4f);
        Assert.Equal(3, audio.PlayingCount);
        Sweep(0.2f); // past its 0.5 s
        Assert.Equal(0, audio.PlayingCount);
        Assert.Equal(0, audio.ClipRefCount("beep"));
        Assert.Equal(3, audio.IdleSourceCount);
    }

    [Theory]
    [InlineData("nowhere")] // not in the resource map
    [InlineData("note")]    // not a sound
    public void A_sound_that_does_not_load_clears_its_mark_and_gives_its_source_back(string name)
    {
        var audio = AudioMgr.Instance;
        audio.PlaySound(name);
        _w.StepUntil(() => !audio.IsLoading(name));
        Assert.Equal(1, audio.IdleSourceCount);
        Assert.Equal(0, audio.PlayingCount);
        // A later play of a good name reuses that source.
        audio.PlaySound("beep");
        _w.StepUntil(() => audio.PlayingCount == 1);
        // No idle source is left while one sound plays, so the play took the returned source
        // instead of making a second.
        Assert.Equal(0, audio.IdleSourceCount);
    }

    [Fact]
    public void Of_two_overlapping_music_requests_the_later_one_plays()
    {
        var audio = AudioMgr.Instance;
        audio.PlayBGM("tune", true);
        audio.PlayBGM("other", true);
        // The wait ends at the first clip to arrive, whichever request it answers, so the extra
        // steps below are needed before judging which one won.
        _w.StepUntil(() => audio.BgmClip is not null);
        for (int i = 0; i < 10; i++) _w.Step(0.01f); // the earlier answer has surely arrived too
        Assert.Equal("other", audio.BgmClip!.Name);
        Assert.Same(audio.BgmClip, audio.BgmSource!.Clip);
        Assert.True(audio.BgmSource.IsPlaying);
        Assert.True(audio.BgmSource.Loop);

        audio.PlayBGM("", false); // stops the music's clip and loads nothing
        Assert.Null(audio.BgmClip);
        Assert.Null(audio.BgmSource.Clip);
    }

    [Fact]
    public void A_sound_stopped_early_keeps_its_source_until_its_planned_end()
    {
        var audio = AudioMgr.Instance;
        audio.SetSoundVolume(0.5f);
        audio.PlaySound("beep");
        _w.StepUntil(() => audio.PlayingCount == 1);
        // Stopping silences the sound but doesn't free its source; only a sweep past the planned
        // end does. At 0.1 s it still counts as playing, at 0.6 s it is idle.
        audio.StopSound();
        Sweep(0.1f);
        Assert.Equal(1, audio.PlayingCount);
        Sweep(0.5f);
        Assert.Equal(0, audio.PlayingCount);
        Assert.Equal(1, audio.IdleSourceCount);
    }

    [Fact]
    public void The_facade_reaches_the_one_manager()
    {
        // The volume set through the facade is read back from the manager's own music source,
        // which shows that both use the same instance.
        AudioUtility.SetBGMVolume(0.3f);
        Assert.Equal(0.3f, AudioMgr.Instance.BgmSource!.Volume);
        AudioUtility.StopBGM();
        AudioUtility.StopSound();
        Assert.Equal(0, AudioMgr.Instance.PlayingCount);
    }
}
