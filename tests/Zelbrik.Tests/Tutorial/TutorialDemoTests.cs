/*
 * Plays each tutorial clip's script on a headless app and lets the clip's own Verify judge the
 * finished round. TutorialDemo sends its drags through HeadlessPointer, which turns them into
 * pointer events on the backend. The test steps until the script is finished, counting the frames
 * that would be captured.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Ui.Theme;
using Zelbrik.Ui.Tutorial;
using Zelbrik.Testing;

namespace Zelbrik.Tests.Tutorial;

/// <summary>Every clip's scripted round, played headless, shows the mechanic its page explains.</summary>
public class TutorialDemoTests
{
    private sealed class HeadlessPointer : DemoPointer
    {
        private readonly HeadlessBackend _backend;
        public HeadlessPointer(HeadlessBackend backend) { _backend = backend; }
        public void Down(Vector2 screen) => _backend.PointerDown(screen);
        public void Move(Vector2 screen) => _backend.PointerMove(screen);
        public void Up(Vector2 screen) => _backend.PointerUp(screen);
    }

    public static IEnumerable<object[]> Clips => TutorialClips.All.Select(c => new object[] { c.FileName });

    [Theory]
    [MemberData(nameof(Clips))]
    public void ScriptedRoundShowsItsMechanicWithinALoopableLength(string file)
    {
        var clip = TutorialClips.All.Single(c => c.FileName == file);
        var host = new TestHost(configure: b => { b.RecordDraws = false; b.HasAudioDevice = false; });
        var backend = host.Backend;
        var app = host.App;
        app.RethrowExceptions = true;
        var demo = TutorialDemo.Start(app, null, PlatformVisualTheme.CreateDefault(app), new HeadlessPointer(backend), clip.Script, clip.Parameters);
        int captured = 0;
        // The condition doubles as the frame counter: it runs once per frame and counts only while
        // the demo is capturing, so set-up and tail frames don't add to the clip's length.
        backend.RunUntil(() =>
        {
            if (demo.IsCapturing) captured++;
            return demo.IsFinished;
        }, 40f);

        Assert.True(demo.IsFinished, "the script did not finish");
        Assert.Null(demo.Failure);
        // Verify returns null when the round showed what it should; anything else is the
        // complaint.
        Assert.Null(clip.Verify(demo));
        // At 60 frames a second the allowed range is 150 to 360 captured frames.
        float seconds = captured / 60f;
        Assert.InRange(seconds, 2.5f, 6f);
        // Every drag went through the real input: the pieces dragged are gone from the feed.
        Assert.True(demo.RoundModel.MoveCount > 0);
    }
}
