using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop;

public sealed unsafe partial class RaylibBackend
{
    // Every voice is mixed by our own mixer into one stream that the sound device's thread pulls through a
    // callback: music cannot starve when a frame runs late, the sum is limited before it reaches the device,
    // and the samples stay where they are (16-bit, once).
    private bool _audioReady, _audioOpened;
    private AudioStream _stream;
    private SoftwareMixer _mixer;
    // the device mixes every stream at the centre with a pan law of 0.6875 a side; this undoes it
    private const float CentrePanCompensation = 1f / 0.6875f;

    private static SoftwareMixer s_feeding;

    /// <summary>False when no sound device could be opened (or none was asked for yet): every voice is then silent.</summary>
    public bool AudioReady => _audioReady;

    /// <summary>Opens the sound device the first time it is asked: nothing before the game's first sound pays for it.</summary>
    public bool HasAudioDevice
    {
        get
        {
            OpenAudio();
            return _audioReady;
        }
    }

    /// <summary>The mixer behind the sound device (null without one).</summary>
    public SoftwareMixer Mixer => _mixer;

    // On the main thread and only once the window is open (the two opened side by side on separate threads
    // can crash); the first question about sound opens it, which the game asks once its first screen is up.
    private void OpenAudio()
    {
        if (_audioOpened || _disposed) return;
        _audioOpened = true;
        QuietAlsa();
        Raylib.InitAudioDevice();
        _audioReady = Raylib.IsAudioDeviceReady();
        if (!_audioReady)
        {
            Log.Info("No sound device is ready; playing silently");
            return;
        }
        _mixer = new SoftwareMixer();
        s_feeding = _mixer;
        _stream = Raylib.LoadAudioStream(SoftwareMixer.SampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.SetAudioStreamVolume(_stream, CentrePanCompensation);
        Raylib.PlayAudioStream(_stream);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        var mixer = s_feeding;
        if (mixer == null) { out_.Clear(); return; }
        try { mixer.Render(out_); }
        catch { out_.Clear(); }
    }

    private void CloseAudio()
    {
        if (!_audioReady) return;
        Raylib.StopAudioStream(_stream);
        s_feeding = null;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _audioReady = false;
        _mixer = null;
    }

    public int CreateAudioClip(float[] interleaved, int channels, int sampleRate) =>
        CreateAudioClip(new ClipSamples(ClipSamples.FromFloat(interleaved), channels, sampleRate));

    public int CreateAudioClip(ClipSamples samples)
    {
        OpenAudio();
        return _audioReady ? _mixer.AddClip(samples) : 0;
    }

    public int PlayVoice(int clip, float gain, bool loop) => _audioReady ? _mixer.Play(clip, gain, loop) : 0;

    public void SetVoiceGain(int voice, float gain) => _mixer?.SetGain(voice, gain);

    public void SetVoiceLayerGain(int voice, int layer, float gain) => _mixer?.SetLayerGain(voice, layer, gain);

    public void PauseVoice(int voice) => _mixer?.Pause(voice);

    public void ResumeVoice(int voice) => _mixer?.Resume(voice);

    public void StopVoice(int voice) => _mixer?.Stop(voice);

    /// <summary>True while the voice sounds or is paused; false once it has ended or been stopped.</summary>
    public bool IsVoicePlaying(int voice) => _mixer != null && _mixer.IsPlaying(voice);

    public void UpdateAudio() { }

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
