/*
 * Plays sound through raylib on two paths. Start opens the device, loads the one-shot sounds and
 * subscribes to the engine's OneShot event, whose handler then plays a voice at once. Update, run
 * each frame, gathers the looping sources now playing in both scenes, gives each its own Loop,
 * drops the loops of sources no longer found, and steers the engine hum from the player's vehicle.
 * Until Start has found a device, _ready stays false and the handler, Update and Dispose return at
 * once.
 */
using System.Runtime.InteropServices;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;
using Raylib_cs;

namespace Brandelwick.Desktop.Sound;

/// <summary>
/// Plays the engine's audio model: one-shots as they are recorded, looping sources (the music on the
/// advert root) as streams, and an engine hum that follows the player's vehicle. Without a sound device
/// everything stays silent.
/// </summary>
public sealed unsafe class SoundSystem : IDisposable
{
    private const int Voices = 4;
    /// <summary>
    /// Raylib_cs.Sound is written in full because the plain name Sound means the enclosing
    /// namespace here. Voice 0 owns the samples; the rest are aliases of it.
    /// </summary>
    private readonly Dictionary<string, Raylib_cs.Sound[]> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _nextVoice = new(StringComparer.Ordinal);
    /// <summary>
    /// Compared by reference, so each source object has its own stream.
    /// </summary>
    private readonly Dictionary<AudioSource, Loop> _loops = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// This list and _stale are refilled on each Update and kept only to avoid allocating every
    /// frame.
    /// </summary>
    private readonly List<AudioSource> _playing = new();
    private readonly List<AudioSource> _stale = new();
    /// <summary>
    /// Clip names already reported, shared by one-shots and loops, so a missing sound is logged
    /// once and not on every frame.
    /// </summary>
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private Loop? _engine;
    private bool _ready;

    public bool Ready => _ready;

    public void Start()
    {
        // Must come before the device is opened, since that is when ALSA would print.
        AlsaErrors.Silence();
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            Log.Warning("No sound device; the game runs silent");
            return;
        }
        foreach (var name in ClipSynth.Names)
        {
            // These two play as streams through Loop, so they need no voices.
            if (name is "music" or "engine") continue;
            var samples = ClipSynth.Make(name);
            if (samples != null) Load(name, samples);
        }
        var engine = ClipSynth.Make("engine");
        if (engine != null) _engine = new Loop(engine);
        Engine.Audio.OneShot += OnOneShot;
    }

    public void Dispose()
    {
        if (!_ready) return;
        // Order matters: the handler goes first so no new sound starts, then sounds and loops are
        // released while the device is still open. Clearing _ready makes a second call do nothing.
        Engine.Audio.OneShot -= OnOneShot;
        foreach (var voices in _sounds.Values)
        {
            // Aliases share the samples of voice 0, so they are released before it.
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _sounds.Clear();
        foreach (var l in _loops.Values) l.Dispose();
        _loops.Clear();
        _engine?.Dispose();
        Raylib.CloseAudioDevice();
        _ready = false;
    }

    private Raylib_cs.Sound[] Load(string name, float[] samples)
    {
        var pcm = ToPcm16(samples);
        Raylib_cs.Sound first;
        fixed (short* p = pcm)
        {
            // The pin need only last for this call, because raylib copies the samples into its own
            // buffer.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = ClipSynth.Rate, SampleSize = 16, Channels = 1, Data = p };
            first = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Raylib_cs.Sound[Voices];
        voices[0] = first;
        for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(first);
        _sounds[name] = voices;
        return voices;
    }

    private void OnOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!_ready) return;
        // Voices are cached by clip name alone: the first samples loaded under a name serve later
        // clips of that name too.
        if (!_sounds.TryGetValue(clip.Name, out var voices))
        {
            var samples = clip.Samples ?? ClipSynth.Make(clip.Name);
            if (samples == null)
            {
                if (_unknown.Add(clip.Name)) Log.Info($"Sound: no sound for clip {clip.Name}");
                return;
            }
            voices = Load(clip.Name, samples);
        }
        // Round-robin voices let a quick repeat overlap the one still playing.
        _nextVoice.TryGetValue(clip.Name, out int v);
        // A new name starts at voice 0, and the fourth play wraps back to it. A fifth quick play
        // therefore restarts voice 0 even if it is still sounding.
        _nextVoice[clip.Name] = (v + 1) % voices.Length;
        var s = voices[v];
        Raylib.SetSoundVolume(s, Math.Clamp(source.Volume * volumeScale * Engine.Audio.ListenerVolume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    /// <summary>Called once per frame after the game's step.</summary>
    public void Update()
    {
        if (!_ready) return;
        float listener = Engine.Audio.ListenerVolume;
        _playing.Clear();
        Collect(Runtime.ActiveScene.Roots);
        Collect(Runtime.PersistentScene.Roots);
        for (int i = 0; i < _playing.Count; i++)
        {
            var src = _playing[i];
            if (!_loops.TryGetValue(src, out var loop))
            {
                // Collect only lets through sources that have a clip, so Clip is not null here.
                var samples = src.Clip!.Samples ?? ClipSynth.Make(src.Clip.Name);
                if (samples == null)
                {
                    if (_unknown.Add(src.Clip.Name)) Log.Info($"Sound: no sound for clip {src.Clip.Name}");
                    continue;
                }
                _loops[src] = loop = new Loop(samples);
            }
            loop.Set(src.Volume * listener, src.Pitch);
            loop.Update();
        }
        // Sources that stopped (or went with their scene) fall silent.
        _stale.Clear();
        // Stale sources are listed first and removed afterwards, so _loops is not changed while
        // its keys are being walked.
        foreach (var src in _loops.Keys)
            if (!_playing.Contains(src)) _stale.Add(src);
        foreach (var src in _stale)
        {
            _loops[src].Dispose();
            _loops.Remove(src);
        }
        UpdateEngine(listener);
    }

    private void Collect(IReadOnlyList<SceneObject> objs)
    {
        for (int i = 0; i < objs.Count; i++) Collect(objs[i]);
    }

    private void Collect(SceneObject obj)
    {
        // Returning here skips the children too, so an inactive parent silences its whole subtree.
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is AudioSource a && a.IsActiveAndEnabled && a.Loop && a.IsPlaying && a.Clip != null) _playing.Add(a);
        for (int i = 0; i < obj.ChildCount; i++) Collect(obj.GetChild(i));
    }

    /// <summary>
    /// Kept between frames to spare the search; UpdateEngine drops it once the vehicle is inactive
    /// or no longer player-controlled.
    /// </summary>
    private VehicleController? _player;

    private void UpdateEngine(float listener)
    {
        if (_engine == null) return;
        if (_player == null || !_player.IsActiveAndEnabled || !_player.PlayerControlled)
        {
            _player = null;
            // Searching costs a walk of the scene; a few times a second is plenty.
            if (GameTime.FrameCount % 15 == 0) _player = FindPlayer();
        }
        var v = _player;
        // With no vehicle, a stopped engine or a paused game the hum is muted, not stopped, so its
        // stream keeps running and can return at once.
        if (v == null || !v.EngineRunning || GameTime.TimeScale == 0f)
        {
            _engine.Set(0, 1);
            _engine.Update();
            return;
        }
        float speed = v.SpeedKmh;
        float throttle = MathF.Abs(v.ThrottleInput);
        // At 95 km/h and full throttle the pitch is 0.6 + 1 + 0.12 = 1.72. The speed's share of
        // the volume stops growing at 60 km/h, where 60 / 400 reaches 0.15.
        float pitch = Math.Clamp(0.6f + speed / 95f + throttle * 0.12f, 0.5f, 2.4f);
        float volume = (0.16f + 0.2f * throttle + Math.Min(speed / 400f, 0.15f)) * listener;
        _engine.Set(volume, pitch);
        _engine.Update();
    }

    private static VehicleController? FindPlayer() =>
        FindPlayer(Runtime.ActiveScene.Roots) ?? FindPlayer(Runtime.PersistentScene.Roots);

    private static VehicleController? FindPlayer(IReadOnlyList<SceneObject> objs)
    {
        for (int i = 0; i < objs.Count; i++)
        {
            var found = FindPlayer(objs[i]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Depth first, a parent before its children; the first active, player-controlled vehicle wins.
    /// </summary>
    private static VehicleController? FindPlayer(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        var v = obj.GetComponent<VehicleController>();
        if (v != null && v.PlayerControlled && v.IsActiveAndEnabled) return v;
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var found = FindPlayer(obj.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }

    private static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        // Clamping comes first because a mixed clip can pass 1 and would overflow a short: 1.7
        // becomes 32000, 0.5 becomes 16000.
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32000f);
        return pcm;
    }

    /// <summary>A looping stream over samples held in native memory for as long as it plays.</summary>
    private sealed class Loop : IDisposable
    {
        private readonly Music _music;
        private readonly byte* _data;
        /// <summary>
        /// Both start outside the range Set is given in this class, so its first call reaches
        /// raylib.
        /// </summary>
        private float _volume = -1, _pitch = -1;

        public Loop(float[] samples)
        {
            var wav = Wav(ToPcm16(samples));
            // The stream goes on reading this memory while it plays, so it must outlive the
            // constructor and stay at one address, which a managed array would not promise.
            _data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            fixed (byte* src = wav) System.Buffer.MemoryCopy(src, _data, wav.Length, wav.Length);
            fixed (byte* ext = ".wav\0"u8)
                _music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, _data, wav.Length);
            var m = _music;
            m.Looping = true;
            _music = m;
            // Silent until the first Set, so a new loop does not burst in at full volume.
            Raylib.SetMusicVolume(_music, 0);
            Raylib.PlayMusicStream(_music);
        }

        public void Set(float volume, float pitch)
        {
            volume = Math.Clamp(volume, 0f, 1f);
            // Compared with the last value applied, not the last one asked for, so a slow fade
            // still gets through once its small steps add up to more than 0.002.
            if (MathF.Abs(volume - _volume) > 0.002f) { _volume = volume; Raylib.SetMusicVolume(_music, volume); }
            if (MathF.Abs(pitch - _pitch) > 0.002f) { _pitch = pitch; Raylib.SetMusicPitch(_music, pitch); }
        }

        /// <summary>
        /// Refills the stream's buffers; without a call every frame or so the sound runs dry.
        /// </summary>
        public void Update() => Raylib.UpdateMusicStream(_music);

        public void Dispose()
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            // Freed last, since the stream reads from it until it is unloaded.
            NativeMemory.Free(_data);
        }

        /// <summary>
        /// Wraps the samples in a 44-byte WAV header, because raylib's in-memory music loader
        /// expects a whole file.
        /// </summary>
        private static byte[] Wav(short[] pcm)
        {
            int dataBytes = pcm.Length * 2;
            var b = new byte[44 + dataBytes];
            // WAV numbers are little-endian, lowest byte first: 22050 is written as 22 56 00 00 in
            // hex.
            void W32(int at, int v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); b[at + 2] = (byte)(v >> 16); b[at + 3] = (byte)(v >> 24); }
            void W16(int at, int v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); }
            "RIFF"u8.CopyTo(b.AsSpan(0));
            // The RIFF size leaves out the first 8 bytes of the file: 44 - 8 = 36, plus the data.
            W32(4, 36 + dataBytes);
            "WAVEfmt "u8.CopyTo(b.AsSpan(8));
            W32(16, 16);
            W16(20, 1);
            W16(22, 1);
            W32(24, ClipSynth.Rate);
            // Bytes per second: one channel of 2-byte samples, so it must change along with the
            // channel count or sample size.
            W32(28, ClipSynth.Rate * 2);
            W16(32, 2);
            W16(34, 16);
            "data"u8.CopyTo(b.AsSpan(36));
            W32(40, dataBytes);
            System.Buffer.BlockCopy(pcm, 0, b, 44, dataBytes);
            return b;
        }
    }
}
