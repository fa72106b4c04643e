using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;


namespace Zelbrik.Engine.Components;

/// <summary>Named clips built on sequences, with timed events.</summary>
public sealed class ClipPlayer : Component
{
    private sealed class Clip
    {
        public Func<Sequence> Build;
        public bool Loop;
        public bool Keep;
        public Sequence Kept;   // a kept clip's sequence once built
    }

    private readonly Dictionary<string, Clip> _clips = new();
    private Sequence _current;

    public event Action<string> OnEvent;
    public event Action<string> OnClipFinished;
    public string CurrentClip { get; private set; }
    public bool IsPlaying => _current != null && _current.IsActive && _current.IsPlaying;

    /// <summary>
    /// Adds a clip. <paramref name="keep"/>: its sequence is built on the first play and played again on the later
    /// ones, for a builder whose sequence is the same every time (fixed end values; start values are read again).
    /// </summary>
    public void AddClip(string name, Func<Sequence> build, bool loop = false, bool keep = false)
    {
        if (string.IsNullOrEmpty(name) || build == null) { Log.Error("ClipPlayer.AddClip: a clip needs a name and a builder"); return; }
        _clips[name] = new Clip { Build = build, Loop = loop, Keep = keep };
    }

    public bool HasClip(string name) => name != null && _clips.ContainsKey(name);

    public void Play(string name)
    {
        if (name == null || !_clips.TryGetValue(name, out var clip))
        {
            Log.Error("ClipPlayer on \"" + Node?.Name + "\": no clip \"" + name + "\"");
            return;
        }
        Stop();
        if (clip.Kept != null && !clip.Kept.TargetIsDead())
        {
            CurrentClip = name;
            _current = clip.Kept;
            _current.PlayAgain();
            return;
        }
        Sequence seq;
        try { seq = clip.Build(); }
        catch (Exception e) { App.ReportException(e, "clip " + name); return; }
        if (seq == null) return;
        CurrentClip = name;
        _current = seq;
        seq.SetTarget(this);
        if (clip.Loop) seq.SetLoops(-1);
        ReportEnd(seq, name);
        if (clip.Keep) clip.Kept = seq;
    }

    /// <summary>Builds a kept clip's sequence now, stopped, so that its first play makes nothing (other clips: nothing).</summary>
    public void Prepare(string name)
    {
        if (name == null || !_clips.TryGetValue(name, out var clip) || !clip.Keep || clip.Kept != null) return;
        Sequence seq;
        try { seq = clip.Build(); }
        catch (Exception e) { App.ReportException(e, "clip " + name); return; }
        if (seq == null) return;
        seq.SetTarget(this);
        if (clip.Loop) seq.SetLoops(-1);
        ReportEnd(seq, name);
        clip.Kept = seq;
        seq.Kill();
    }

    // Apart from Play, whose every call would otherwise make this closure's capture of its values.
    private void ReportEnd(Sequence seq, string name)
    {
        var builderComplete = seq._onComplete;
        seq.OnComplete(() =>
        {
            builderComplete?.Invoke();
            if (_current != seq) return;
            _current = null;
            var h = OnClipFinished;
            h?.Invoke(name);
        });
    }

    public void Stop()
    {
        var s = _current;
        _current = null;
        s?.Kill();
    }

    /// <summary>Raises OnEvent; clip builders insert it as a sequence callback.</summary>
    public void RaiseEvent(string name)
    {
        var h = OnEvent;
        h?.Invoke(name);
    }

    protected override void OnDestroy() => Stop();
}
