using System.Buffers.Binary;

namespace Qixi.Engine.Audio;

/// <summary>A sound file (WAV or OGG Vorbis) of the resource folder, streamed when played.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(byte[] data, string fileType)
    {
        Data = data;
        FileType = fileType;
        Length = fileType == ".wav" ? WavLength(data) : fileType == ".ogg" ? OggLength(data) : 0;
    }

    public byte[] Data { get; }

    /// <summary>".wav" or ".ogg".</summary>
    public string FileType { get; }

    /// <summary>Duration in seconds, read from the file's headers; 0 when unknown.</summary>
    public float Length { get; }

    internal static void RegisterKind() =>
        Resources.Register(new AssetKind(typeof(AudioClip), [".ogg", ".wav"], (f, b) => new AudioClip(b, Path.GetExtension(f).ToLowerInvariant())));

    static float WavLength(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("not a WAV file");
        int byteRate = 0, pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos + 4, 4));
            if (id.SequenceEqual("fmt "u8) && size >= 16) byteRate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos + 16, 4));
            else if (id.SequenceEqual("data"u8)) return byteRate > 0 ? (float)Math.Min(size, d.Length - pos - 8) / byteRate : 0;
            pos += 8 + size + (size & 1);
        }
        return 0;
    }

    // the last page's granule position counts samples; the identification header gives the rate
    static float OggLength(ReadOnlySpan<byte> d)
    {
        if (d.Length < 64 || !d[..4].SequenceEqual("OggS"u8)) throw new FormatException("not an OGG file");
        var vorbis = d.IndexOf("\u0001vorbis"u8);
        if (vorbis < 0 || vorbis + 16 > d.Length) return 0;
        int rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(vorbis + 12, 4));
        var last = d.LastIndexOf("OggS"u8);
        if (rate <= 0 || last < 0 || last + 14 > d.Length) return 0;
        long granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(last + 6, 8));
        return granule > 0 ? (float)granule / rate : 0;
    }
}

/// <summary>Plays audio sources on a sound device. Sources keep their own state; the backend only makes it heard.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False without a usable sound device: then nothing is heard, and sources time themselves.</summary>
    bool IsReady { get; }
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>1 plays the clip as it is; 0.5 an octave lower and slower.</summary>
    void SetPitch(AudioSource source, float pitch) { }
    /// <summary>Moves a playing source to this many seconds from its clip's start.</summary>
    void Seek(AudioSource source, float seconds) { }
    /// <summary>Still heard (a clip that is not looping ends by itself).</summary>
    bool IsPlaying(AudioSource source);
    /// <summary>Called once a frame: keeps the streams fed.</summary>
    void Update();
}

/// <summary>The run's audio: the backend, if any, fed once a frame.</summary>
public sealed class AudioSystem : IEngineSystem
{
    public AudioSystem() { }
    public AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend? Backend { get; }

    /// <summary>The backend when it can be heard.</summary>
    internal IAudioBackend? Ready => Backend is { IsReady: true } b ? b : null;

    public static AudioSystem? Current => Runtime.CurrentOrNull?.GetSystem<AudioSystem>();

    void IEngineSystem.EndOfFrame() => Ready?.Update();

    void IEngineSystem.Shutdown()
    {
        foreach (var s in AudioSource.Live.ToArray()) s.Stop();
    }
}

/// <summary>
/// Plays a clip (usually the music, on the camera's object). State is kept here, so it can be read
/// the same with or without a sound device: <see cref="IsPlaying"/> is true from Play until Stop,
/// or until a clip that does not loop has run its length.
/// </summary>
public sealed class AudioSource : Component
{
    internal static readonly List<AudioSource> Live = new();

    [SerializeField] AudioClip? clip;
    [SerializeField] float volume = 1f;
    [SerializeField] bool loop;
    [SerializeField] bool playOnAwake;
    [SerializeField] float pitch = 1f;

    bool _playing;
    double _startedAt;
    AudioClip? _playingClip;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (_playing) Stop();
            clip = value;
        }
    }

    /// <summary>0 (silent) to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (_playing) AudioSystem.Current?.Ready?.SetVolume(this, volume);
        }
    }

    /// <summary>Playback speed and pitch together, 0.25 to 4 (1: as recorded).</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Clamp(value, 0.25f, 4f);
            if (_playing) AudioSystem.Current?.Ready?.SetPitch(this, pitch);
        }
    }

    public bool Loop { get => loop; set => loop = value; }
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    /// <summary>The sources playing now.</summary>
    public static IReadOnlyList<AudioSource> Playing => Live.Where(s => s._playing).ToArray();

    public bool IsPlaying
    {
        get
        {
            Refresh();
            return _playing;
        }
    }

    /// <summary>Seconds since the clip started.</summary>
    public float PlayTime => _playing ? (float)(Time.RealTime - _startedAt) : 0f;

    /// <summary>Starts the clip from its beginning (again, when playing).</summary>
    public void Play()
    {
        if (clip == null)
        {
            Log.Warning($"audio source on {Name} has no clip to play");
            return;
        }
        if (!IsActiveAndEnabled) return;
        _playing = true;
        _playingClip = clip;
        _startedAt = Time.RealTime;
        if (!Live.Contains(this)) Live.Add(this);
        var backend = AudioSystem.Current?.Ready;
        backend?.Play(this, clip, volume, loop);
        backend?.SetPitch(this, pitch);
    }

    /// <summary>Goes on from this many seconds into the clip (a looping clip: into its current round); nothing when not playing.</summary>
    public void Seek(float seconds)
    {
        if (!_playing || _playingClip is not { } c || !float.IsFinite(seconds) || seconds < 0) return;
        if (c.Length > 0) seconds = loop ? seconds % c.Length : Math.Min(seconds, c.Length);
        _startedAt = Time.RealTime - seconds;
        AudioSystem.Current?.Ready?.Seek(this, seconds);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _playingClip = null;
        AudioSystem.Current?.Ready?.Stop(this);
    }

    protected override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Live.Remove(this);
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (!_playing || loop) return;
        var backend = AudioSystem.Current?.Ready;
        bool ended = backend != null
            ? !backend.IsPlaying(this)
            : _playingClip is { Length: > 0 } c && Time.RealTime - _startedAt >= c.Length / pitch;
        if (ended)
        {
            _playing = false;
            _playingClip = null;
        }
    }
}
