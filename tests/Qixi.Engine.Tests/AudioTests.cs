/*
 * Checks AudioSource, AudioClip and AudioSystem without making a sound. Wav and Ogg build small
 * files in memory, MusicScene puts one into a scene and returns its source, and RecordingAudio
 * stands in for a device and writes down each call that matters. With no device the source has to
 * time its clip by itself as the host steps; with a ready one it passes commands on and believes
 * the device about when a clip has ended. A device to be used is added to the runtime before the
 * scene is loaded.
 */
using System.Buffers.Binary;
using System.Text;
using Qixi.Engine.Audio;

namespace Qixi.Engine.Tests;

/// <summary>A sound device that is there (or not) and keeps what it was told.</summary>
public sealed class RecordingAudio(bool ready = true) : IAudioBackend
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// The sources this device claims to be sounding. IsPlaying answers from it, so a test clears
    /// it to act out a clip that has run to its end.
    /// </summary>
    public readonly HashSet<AudioSource> Heard = new();
    public bool IsReady { get; } = ready;
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) { Calls.Add($"play {clip.Name} {volume} {loop}"); Heard.Add(source); }
    public void Stop(AudioSource source) { Calls.Add("stop"); Heard.Remove(source); }
    public void SetVolume(AudioSource source, float volume) => Calls.Add($"volume {volume}");
    /// <summary>
    /// A normal pitch of 1 is left out, so the exact call lists in the tests need no entry for it.
    /// </summary>
    public void SetPitch(AudioSource source, float pitch) { if (pitch != 1) Calls.Add($"pitch {pitch}"); }
    public bool IsPlaying(AudioSource source) => Heard.Contains(source);
    public void Seek(AudioSource source, float seconds) => Calls.Add($"seek {seconds}");
    public void Update() => Calls.Add("update");
    public void Dispose() { }
}

public class AudioTests : IDisposable
{
    readonly RenderHost _r = new(withRenderer: false);

    public void Dispose() => _r.Dispose();

    /// <summary>A silent 16-bit mono WAV of the given length.</summary>
    public static byte[] Wav(float seconds, int rate = 8000)
    {
        // Two bytes per sample: 0.5 s at 8000 samples a second is 4000 samples, so 8000 bytes
        // after the 44-byte header.
        int data = (int)(seconds * rate) * 2;
        var b = new byte[44 + data];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // RIFF counts what follows its first 8 bytes, so 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    /// <summary>The headers an OGG Vorbis length is read from: the identification packet and a last page.</summary>
    static byte[] Ogg(int rate, long samples)
    {
        var b = new byte[96];
        Encoding.ASCII.GetBytes("OggS").CopyTo(b, 0);
        Encoding.ASCII.GetBytes("\u0001vorbis").CopyTo(b, 28);
        // The packet starts at 28, after a page header of 27 bytes and a segment table of one. Its
        // 7 bytes of type and name, 4 of version and 1 of channel count come before the rate.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28 + 7 + 5), rate);
        Encoding.ASCII.GetBytes("OggS").CopyTo(b, 64);
        // The granule position sits 6 bytes into a page and, on the last page, gives the total
        // samples: 88200 at a rate of 44100 makes 2 seconds.
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(64 + 6), samples);
        return b;
    }

    /// <summary>
    /// The extra text goes into the component's JSON as it stands, so it must begin with a comma.
    /// Both files are written before the scene load that reads them.
    /// </summary>
    AudioSource MusicScene(string extra = "")
    {
        _r.Write("Music/tune.wav", Wav(0.5f));
        _r.Write("Scenes/M.scene.json", $$"""
            {"objects":[{"name":"Main Camera","components":[{"type":"Camera"},{"type":"AudioSource","clip":"Music/tune"{{extra}}}]}]}
            """);
        _r.Host.LoadScene("M");
        return SceneObject.Find("/Main Camera")!.GetComponent<AudioSource>()!;
    }

    [Fact]
    public void Clip_lengths_come_from_the_file_headers()
    {
        _r.Write("Music/a.wav", Wav(0.5f));
        _r.Write("Music/b.ogg", Ogg(44100, 88200));
        _r.Write("Music/bad.wav", "not a sound at all, just text in a file"u8.ToArray());
        Assert.Equal(0.5f, Resources.Load<AudioClip>("Music/a")!.Length, 3);
        var ogg = Resources.Load<AudioClip>("Music/b")!;
        Assert.Equal(2f, ogg.Length, 3);
        Assert.Equal(".ogg", ogg.FileType);
        // The unreadable file is expected to log, so the console is silenced for that load and
        // switched back in the finally.
        Log.WriteToConsole = false;
        try { Assert.Null(Resources.Load<AudioClip>("Music/bad")); }
        finally { Log.WriteToConsole = true; }
    }

    [Fact]
    public void Without_a_sound_device_a_source_keeps_its_state_and_a_clip_ends_after_its_length()
    {
        var src = MusicScene(""","playOnAwake":true""");
        Assert.True(src.IsPlaying);
        Assert.Equal(new[] { src }, AudioSource.Playing);
        _r.Host.Step(20); // 0.33 s
        Assert.True(src.IsPlaying);
        _r.Host.Step(20); // 0.67 s: past the clip's 0.5 s
        Assert.False(src.IsPlaying);
        Assert.Empty(AudioSource.Playing);

        src.Loop = true;
        src.Play();
        // Two seconds are four rounds of the half-second clip, so only looping can keep it
        // playing.
        _r.Host.Step(120);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);

        // twice as fast: the half-second clip is over in a quarter
        src.Loop = false;
        src.Pitch = 2;
        src.Play();
        _r.Host.Step(12); // 0.2 s
        Assert.True(src.IsPlaying);
        _r.Host.Step(6); // 0.3 s
        Assert.False(src.IsPlaying);
        // Pitch is held between 0.25 and 4; values beyond take the nearer limit, so it can't reach
        // 0 and stop the clip's clock.
        src.Pitch = 100;
        Assert.Equal(4f, src.Pitch);
        src.Pitch = 0;
        Assert.Equal(0.25f, src.Pitch);
    }

    [Fact]
    public void Hiding_the_object_or_changing_the_clip_stops_it_and_the_volume_stays_between_0_and_1()
    {
        var src = MusicScene(""","loop":true,"volume":0.5""");
        Assert.False(src.IsPlaying); // not asked to play on awake
        Assert.Equal(0.5f, src.Volume);
        src.Play();
        // Hiding the object stops the source. It is shown and started again so that the next check
        // sees the change of clip do the stopping.
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
        src.SceneObject.SetActive(true);
        src.Play();
        src.Clip = null;
        Assert.False(src.IsPlaying);
        var logged = new List<string>();
        Log.MessageReceived += (m, _, _) => logged.Add(m);
        // Playing without a clip logs a message and leaves the source stopped instead of throwing.
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Contains(logged, l => l.Contains("no clip"));
        src.Volume = 3;
        Assert.Equal(1f, src.Volume);
        src.Volume = -1;
        Assert.Equal(0f, src.Volume);
    }

    [Fact]
    public void A_ready_device_is_told_what_plays_and_ends_a_clip_that_does_not_loop()
    {
        var device = new RecordingAudio();
        _r.Host.Runtime.AddSystem(new AudioSystem(device));
        var src = MusicScene();
        src.Play();
        src.Volume = 0.25f;
        _r.Host.Step();
        // The volume reaches the device at once, before the frame's update. The list is exact, so
        // repeated or extra calls would fail too.
        Assert.Equal(new[] { "play tune 1 False", "volume 0.25", "update" }, device.Calls);
        Assert.True(src.IsPlaying);
        device.Heard.Clear(); // the device finished the clip
        Assert.False(src.IsPlaying);
    }

    [Theory]
    [InlineData(false, 0.3f, 0.3f)]
    [InlineData(false, 2f, 0.5f)]   // past the end of a clip that does not loop: its end
    [InlineData(true, 1.25f, 0.25f)] // a looping clip: into the round it plays
    public void A_source_goes_on_from_a_place_in_its_clip(bool loop, float asked, float at)
    {
        var device = new RecordingAudio();
        _r.Host.Runtime.AddSystem(new AudioSystem(device));
        var src = MusicScene();
        src.Loop = loop;
        // Only the seek asked for while playing may reach the device; this early one, the negative
        // one and NaN are dropped. A looping clip takes the remainder, 1.25 over rounds of 0.5
        // leaving 0.25, and a plain one stops at its end, 0.5.
        src.Seek(0.2f); // not playing: nothing
        src.Play();
        src.Seek(asked);
        src.Seek(-1);
        src.Seek(float.NaN);
        Assert.Equal(new[] { $"play tune 1 {loop}", $"seek {at}" }, device.Calls);
        // The place is read after the refused seeks, which shows that they did not move it.
        Assert.Equal(at, src.PlayTime, 3);
    }

    [Fact]
    public void A_device_that_is_not_ready_is_left_alone()
    {
        var device = new RecordingAudio(ready: false);
        _r.Host.Runtime.AddSystem(new AudioSystem(device));
        var src = MusicScene();
        src.Play();
        _r.Host.Step();
        src.Stop();
        // Not even the per-frame update or the stop is passed on.
        Assert.Empty(device.Calls);
    }
}
