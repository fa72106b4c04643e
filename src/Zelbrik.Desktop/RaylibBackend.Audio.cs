using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zelbrik.Engine.Core;
using Zelbrik.Services.Sound;

namespace Zelbrik.Desktop;

public sealed unsafe partial class RaylibBackend
{
    // Effects play on a small pool of aliases per clip, so one clip can sound several times at once;
    // looping voices (music) stream the clip, encoded once as WAV in pinned memory, so the loop has no seam.
    private const int MaxVoicesPerClip = 8;

    private sealed class ClipEntry
    {
        public float[] Samples;
        public int Channels, SampleRate;
        public Sound Base;
        public readonly List<Sound> Slots = new();
        public readonly List<int> SlotVoice = new();   // voice id on each slot, 0: free
        public byte[] Wav;                              // pinned; raylib reads it while the stream plays
    }

    private sealed class Voice
    {
        public int Id;
        public ClipEntry Clip;
        public int Slot;                                // -1: a music stream
        public Music Music;
        public bool Paused;
        public long StartedAt;
    }

    private bool _audioReady;
    private readonly List<ClipEntry> _clips = new() { null };      // handle = index
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _liveVoices = new();
    private readonly Stack<Voice> _voicePool = new();
    private int _nextVoiceId = 1;
    private long _voiceCounter;

    /// <summary>False when no sound device could be opened: every voice is then silent.</summary>
    public bool AudioReady => _audioReady;

    private void InitAudio()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        _audioReady = Raylib.IsAudioDeviceReady();
        if (!_audioReady) Log.Info("No sound device is ready; playing silently");
    }

    private void CloseAudio()
    {
        if (!_audioReady) return;
        for (int i = _liveVoices.Count - 1; i >= 0; i--) Release(_liveVoices[i], stop: true);
        foreach (var clip in _clips)
        {
            if (clip == null) continue;
            for (int i = 1; i < clip.Slots.Count; i++) Raylib.UnloadSoundAlias(clip.Slots[i]);
            if (clip.Base.FrameCount != 0) Raylib.UnloadSound(clip.Base);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _audioReady = false;
    }

    public int CreateAudioClip(float[] interleaved, int channels, int sampleRate)
    {
        var entry = new ClipEntry { Samples = interleaved ?? Array.Empty<float>(), Channels = Math.Max(1, channels), SampleRate = sampleRate };
        if (_audioReady && entry.Samples.Length >= entry.Channels && sampleRate > 0)
        {
            fixed (float* p = entry.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(entry.Samples.Length / entry.Channels), SampleRate = (uint)sampleRate,
                    SampleSize = 32, Channels = (uint)entry.Channels, Data = p,
                };
                entry.Base = Raylib.LoadSoundFromWave(wave);   // copies and converts the samples
            }
            if (entry.Base.FrameCount != 0)
            {
                entry.Slots.Add(entry.Base);
                entry.SlotVoice.Add(0);
            }
        }
        _clips.Add(entry);
        return _clips.Count - 1;
    }

    public int PlayVoice(int clip, float gain, bool loop)
    {
        if (!_audioReady || clip <= 0 || clip >= _clips.Count) return 0;
        ClipEntry entry = _clips[clip];
        if (entry.Slots.Count == 0) return 0;
        var voice = _voicePool.Count > 0 ? _voicePool.Pop() : new Voice();
        voice.Id = _nextVoiceId++;
        voice.Clip = entry;
        voice.Slot = -1;
        voice.Music = default;
        voice.Paused = false;
        voice.StartedAt = ++_voiceCounter;
        if (_nextVoiceId == int.MaxValue) _nextVoiceId = 1;

        if (loop)
        {
            entry.Wav ??= WavEncoder.Encode16(entry.Samples, entry.Channels, entry.SampleRate, pinned: true);
            fixed (byte* data = entry.Wav)
            {
                sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
                voice.Music = Raylib.LoadMusicStreamFromMemory(type, data, entry.Wav.Length);
            }
            if (voice.Music.FrameCount == 0)
            {
                _voicePool.Push(voice);
                return 0;
            }
            voice.Music.Looping = true;
            Raylib.SetMusicVolume(voice.Music, DeviceVolume(gain));
            Raylib.PlayMusicStream(voice.Music);
        }
        else
        {
            int slot = FreeSlot(entry);
            voice.Slot = slot;
            entry.SlotVoice[slot] = voice.Id;
            Sound s = entry.Slots[slot];
            Raylib.SetSoundVolume(s, DeviceVolume(gain));
            Raylib.PlaySound(s);
        }
        _voices[voice.Id] = voice;
        _liveVoices.Add(voice);
        return voice.Id;
    }

    private int FreeSlot(ClipEntry entry)
    {
        for (int i = 0; i < entry.Slots.Count; i++)
            if (entry.SlotVoice[i] == 0) return i;
        if (entry.Slots.Count < MaxVoicesPerClip)
        {
            entry.Slots.Add(Raylib.LoadSoundAlias(entry.Base));
            entry.SlotVoice.Add(0);
            return entry.Slots.Count - 1;
        }
        // Every slot is busy: the oldest voice of this clip gives its slot up.
        int oldest = 0;
        long oldestStart = long.MaxValue;
        for (int i = 0; i < entry.Slots.Count; i++)
        {
            var v = _voices[entry.SlotVoice[i]];
            if (v.StartedAt < oldestStart) { oldestStart = v.StartedAt; oldest = i; }
        }
        Release(_voices[entry.SlotVoice[oldest]], stop: true);
        return oldest;
    }

    // The mixer pans every voice to the centre at equal power, 3 dB down; this brings a voice back to its gain.
    private static float DeviceVolume(float gain) => float.IsNaN(gain) || gain <= 0 ? 0f : gain * MathF.Sqrt(2f);

    public void SetVoiceGain(int voice, float gain)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        gain = DeviceVolume(gain);
        if (v.Slot < 0) Raylib.SetMusicVolume(v.Music, gain);
        else Raylib.SetSoundVolume(v.Clip.Slots[v.Slot], gain);
    }

    public void PauseVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.Slot < 0) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Clip.Slots[v.Slot]);
    }

    public void ResumeVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.Slot < 0) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Clip.Slots[v.Slot]);
    }

    public void StopVoice(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) Release(v, stop: true);
    }

    /// <summary>True while the voice sounds or is paused; false once it has ended or been stopped.</summary>
    public bool IsVoicePlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Paused || Sounding(v));

    private static bool Sounding(Voice v) =>
        v.Slot < 0 ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Clip.Slots[v.Slot]);

    public void UpdateAudio()
    {
        if (!_audioReady) return;
        for (int i = _liveVoices.Count - 1; i >= 0; i--)
        {
            Voice v = _liveVoices[i];
            if (v.Slot < 0 && !v.Paused) Raylib.UpdateMusicStream(v.Music);
            if (!v.Paused && !Sounding(v)) Release(v, stop: false);
        }
    }

    private void Release(Voice v, bool stop)
    {
        if (!_voices.Remove(v.Id)) return;
        int at = _liveVoices.IndexOf(v);
        if (at >= 0)
        {
            _liveVoices[at] = _liveVoices[^1];
            _liveVoices.RemoveAt(_liveVoices.Count - 1);
        }
        if (v.Slot < 0)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            if (stop) Raylib.StopSound(v.Clip.Slots[v.Slot]);
            v.Clip.SlotVoice[v.Slot] = 0;
        }
        v.Clip = null;
        _voicePool.Push(v);
    }

    // The sound library prints every failed device probe to stderr; a machine without sound is normal.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Alsa.snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Alsa.Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Alsa
    {
        [DllImport("libasound.so.2")]
        public static extern int snd_lib_error_set_handler(IntPtr handler);

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        public static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }
    }
}
