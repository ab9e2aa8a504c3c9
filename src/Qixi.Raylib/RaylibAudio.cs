/*
 * Keeps one raylib music stream per audio source and feeds it from memory. Play opens a stream or
 * reuses the source's existing one, and the other calls look the source up and do nothing when it
 * has none. Update must run each frame, because a playing stream is refilled only there; it also
 * drops the streams of destroyed sources. Dispose unloads every stream before the device is
 * closed.
 */
using System.Runtime.InteropServices;
using System.Text;
using Qixi.Engine;
using Qixi.Engine.Audio;
using static Raylib_cs.Raylib;

namespace Qixi.Raylib;

/// <summary>
/// Audio sources as raylib music streams, fed each frame. Without a sound device raylib reports
/// not ready and every call here does nothing (the sources keep their state).
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    sealed class Stream
    {
        public Raylib_cs.Music Music;
        /// <summary>
        /// Unmanaged copy of the clip's bytes, owned by this entry and freed in Unload.
        /// </summary>
        public byte* Data;
        public AudioClip Clip = null!;
    }

    /// <summary>
    /// Keyed by object identity, so two sources never share a stream even if they compare equal.
    /// </summary>
    readonly Dictionary<AudioSource, Stream> _streams = new(ReferenceEqualityComparer.Instance);
    bool _disposed;

    public RaylibAudio()
    {
        AlsaQuiet.Install();
        // raylib's own warning about the missing device repeats the note below
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        IsReady = IsAudioDeviceReady();
        if (!IsReady) Log.Notice("no sound device: the game plays without sound");
    }

    public bool IsReady { get; private set; }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (!IsReady) return;
        // A source that changes its clip gives up the old stream first; setting s to null then
        // leads into the load below. The same clip keeps its stream and is only stopped, so it
        // plays from the beginning.
        if (_streams.TryGetValue(source, out var s) && !ReferenceEquals(s.Clip, clip))
        {
            Unload(s);
            _streams.Remove(source);
            s = null;
        }
        if (s == null)
        {
            s = Load(clip);
            if (s == null) return;
            _streams[source] = s;
        }
        else StopMusicStream(s.Music);
        // Music is a struct handed to raylib by value, so the loop flag has to be set in the
        // stored copy that Update passes on later.
        s.Music.Looping = loop;
        SetMusicPitch(s.Music, 1);
        SetMusicVolume(s.Music, volume);
        PlayMusicStream(s.Music);
    }

    static Stream? Load(AudioClip clip)
    {
        // raylib reads the stream from this memory while it plays: it must outlive the call
        var data = (byte*)NativeMemory.Alloc((nuint)clip.Data.Length);
        clip.Data.CopyTo(new Span<byte>(data, clip.Data.Length));
        // raylib expects a C string, hence the closing zero byte.
        var type = Encoding.ASCII.GetBytes(clip.FileType + "\0");
        Raylib_cs.Music m;
        fixed (byte* t = type) m = LoadMusicStreamFromMemory((sbyte*)t, data, clip.Data.Length);
        if (!IsMusicValid(m))
        {
            NativeMemory.Free(data);
            Log.Error($"music {clip.ResourcePath}{clip.FileType} could not be opened");
            return null;
        }
        return new Stream { Music = m, Data = data, Clip = clip };
    }

    /// <summary>
    /// The memory goes last, since raylib may read from it until the stream is unloaded.
    /// </summary>
    static void Unload(Stream s)
    {
        StopMusicStream(s.Music);
        UnloadMusicStream(s.Music);
        NativeMemory.Free(s.Data);
        s.Data = null;
    }

    public void Stop(AudioSource source)
    {
        if (_streams.TryGetValue(source, out var s)) StopMusicStream(s.Music);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_streams.TryGetValue(source, out var s)) SetMusicVolume(s.Music, volume);
    }

    public void SetPitch(AudioSource source, float pitch)
    {
        if (_streams.TryGetValue(source, out var s)) SetMusicPitch(s.Music, pitch);
    }

    public void Seek(AudioSource source, float seconds)
    {
        if (_streams.TryGetValue(source, out var s)) SeekMusicStream(s.Music, seconds);
    }

    public bool IsPlaying(AudioSource source) => _streams.TryGetValue(source, out var s) && IsMusicStreamPlaying(s.Music);

    public void Update()
    {
        if (!IsReady) return;
        // Goes through a copy of the entries, as the loop removes some of them.
        foreach (var (src, s) in _streams.ToArray())
        {
            if (src.IsDestroyed)
            {
                Unload(s);
                _streams.Remove(src);
                continue;
            }
            if (IsMusicStreamPlaying(s.Music)) UpdateMusicStream(s.Music);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _streams.Values) Unload(s);
        _streams.Clear();
        if (IsReady) CloseAudioDevice();
        IsReady = false;
    }
}
