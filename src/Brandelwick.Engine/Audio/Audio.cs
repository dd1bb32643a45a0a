namespace Brandelwick.Engine;

/// <summary>A sound: a name and, when synthesised or loaded, mono samples at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip
{
    public const int SampleRate = 22050;

    public AudioClip(string name, float[]? samples = null)
    {
        Name = name;
        Samples = samples;
    }

    public string Name { get; }
    public float[]? Samples { get; set; }
    public float Length => Samples == null ? 0f : Samples.Length / (float)SampleRate;
    public override string ToString() => Name;
}

/// <summary>Plays clips: one-shots over whatever plays, or a looping clip (music, engine).</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnActivate;
    /// <summary>0..1; music and one-shots on this source are scaled by it.</summary>
    public float Volume = 1f;
    /// <summary>Playback speed of the looping clip (engine sound follows the speed).</summary>
    public float Pitch = 1f;

    public bool IsPlaying { get; private set; }

    protected override void OnActivated()
    {
        if (PlayOnActivate) Play();
    }

    protected override void OnDeactivated() => IsPlaying = false;

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Plays a clip once at a volume scale, over whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Audio.RecordOneShot(this, clip, volumeScale);
    }
}

public readonly record struct PlayedSound(string Clip, float VolumeScale, string Source, float Time);

/// <summary>Global audio state: the listener volume and a record of the one-shots played.</summary>
public static class Audio
{
    private static readonly List<PlayedSound> s_played = new();
    private static float s_listenerVolume = 1f;

    /// <summary>Global listener volume, 0 mutes everything.</summary>
    public static float ListenerVolume
    {
        get => s_listenerVolume;
        set => s_listenerVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Every one-shot played this run, in order (tests read it; the window plays them).</summary>
    public static IReadOnlyList<PlayedSound> Played => s_played;

    /// <summary>Raised per one-shot, for the window's mixer.</summary>
    public static event Action<AudioSource, AudioClip, float>? OneShot;

    /// <summary>Keep the record from growing without bound on long runs.</summary>
    public static int RecordLimit { get; set; } = 10000;

    internal static void RecordOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (s_played.Count < RecordLimit)
            s_played.Add(new PlayedSound(clip.Name, volumeScale, source.ObjectOrNull?.Name ?? "", GameTime.Time));
        OneShot?.Invoke(source, clip, volumeScale);
    }

    public static int CountPlayed(string clipName)
    {
        int n = 0;
        foreach (var p in s_played) if (p.Clip == clipName) n++;
        return n;
    }

    internal static void Reset()
    {
        s_played.Clear();
        s_listenerVolume = 1f;
    }
}
