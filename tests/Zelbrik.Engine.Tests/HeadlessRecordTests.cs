/*
 * Plays one short clip three times, a frame apart, and checks that the headless backend lists the
 * started voices only while RecordSounds is on, so that its list doesn't grow when nobody asked
 * for it.
 */
using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;


namespace Zelbrik.Engine.Tests;

public class HeadlessRecordTests
{
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]   // long runs keep no record of every voice
    public void Started_voices_are_kept_only_while_recording(bool record, int kept)
    {
        var t = new TestApp();
        t.Backend.RecordSounds = record;
        var clip = t.App.CreateAudioClip("blip", new float[64], 1, 48000);
        var source = new Node("speaker", t.Root).AddComponent<AudioSource>();
        source.Clip = clip;
        for (int i = 0; i < 3; i++)
        {
            source.Play();
            t.Backend.Step();
        }

        Assert.Equal(kept, t.Backend.Sounds.Count);
    }
}
