using Qixi.Engine;
using Qixi.Engine.Audio;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// The game's sound effects (content/Sounds, made by the content generator): a few sources on an
/// object of their own that lives across scenes, so effects overlap one another and the music, at
/// the effects volume of the settings.
/// </summary>
public static class Sfx
{
    public const string Folder = "Sounds/";
    public const string Take = "take", Drop = "drop", Land = "land", IceCrack = "ice_crack", IceBreak = "ice_break",
        Spring = "spring", Seesaw = "seesaw", Link = "link", Won = "won", Lost = "lost", Button = "button", Page = "page";

    const int Voices = 8;

    static SceneObject? _host;
    static readonly List<AudioSource> Pool = new();
    static bool _listening;

    /// <summary>Raised for every effect asked for, with its pitch (heard or not: headless nothing is).</summary>
    public static event Action<string, float>? Played;

    /// <summary>Plays an effect once; a pitch below 1 plays it lower (and slower).</summary>
    public static void Play(string name, float pitch = 1f)
    {
        // the drops an undo plays again were heard when they were made
        if (DropReplay.Running != null) return;
        Played?.Invoke(name, pitch);
        var volume = Volumes.Effects;
        if (volume <= 0 || Runtime.CurrentOrNull == null) return;
        var clip = Resources.Load<AudioClip>(Folder + name);
        if (clip == null) return;
        var source = FreeVoice();
        if (source == null) return;
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Loop = false;
        source.Play();
    }

    /// <summary>Every button's click makes the button sound.</summary>
    public static void ListenToButtons()
    {
        if (_listening) return;
        _listening = true;
        Qixi.Engine.UI.Button.AnyClicked += _ => Play(Button);
    }

    static AudioSource? FreeVoice()
    {
        if (!_host.IsAlive())
        {
            Pool.Clear();
            _host = new SceneObject("Sfx");
            SceneObject.DontDestroyOnLoad(_host);
        }
        foreach (var s in Pool)
            if (s.IsAlive() && !s.IsPlaying) return s;
        if (Pool.Count < Voices)
        {
            var s = _host!.AddComponent<AudioSource>();
            Pool.Add(s);
            return s;
        }
        // all busy: the one playing longest makes room
        return Pool.Where(p => p.IsAlive()).MaxBy(p => p.PlayTime);
    }
}

/// <summary>The two volumes of the settings, 0 to 100 in the store, read as 0 to 1.</summary>
public static class Volumes
{
    public const string MusicKey = "musicVolume", EffectsKey = "effectsVolume";
    public const int DefaultMusic = 100, DefaultEffects = 80;

    public static float Music => Math.Clamp(Settings.GetInt(MusicKey, DefaultMusic), 0, 100) / 100f;
    public static float Effects => Math.Clamp(Settings.GetInt(EffectsKey, DefaultEffects), 0, 100) / 100f;
}
