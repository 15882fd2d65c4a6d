/*
 * Checks a text typed out on a clock: a tenth of a second for each character, one more tenth until
 * the typing sound stops, and another until the follow-up object appears. Each test builds a
 * Typing, whose line starts switched off, then calls ShowFor to switch it on and record the text
 * after every frame. Later waits run on the same stage, so they add to the time already shown.
 */
using Klono.Game.Tests.Events;
using Klono.Platform;

namespace Klono.Game.Tests.Boss;

/// <summary>Text typed out character by character, then the next line or element.</summary>
public class TypeWriterTests
{
    private sealed class Typing
    {
        public Typing(string text, bool hideWhenDone = true, bool withFollowUp = true)
        {
            Stage = new Stage("misi 4.1").Start();
            // Kept off until ShowFor, so the writer has its text, sound and follow-up before the
            // line is shown.
            Line = Stage.Obj("line", active: false);
            Text = Line.AddComponent<TextWidget>();
            Sound = Stage.Sound(Stage.Obj("typing"), seconds: 30);
            Sound.Play();
            Writer = Line.AddComponent<TypeWriterEffect>();
            Writer.fullText = text;
            Writer.TypingSound = Sound;
            Writer.disable_objek_selesai = hideWhenDone;
            Next = Stage.Obj("next line", active: false);
            if (withFollowUp) Writer.Object_lanjutan = Next;
        }

        public Stage Stage { get; }
        public SceneObject Line { get; }
        public TextWidget Text { get; }
        public AudioSource Sound { get; }
        public TypeWriterEffect Writer { get; }
        public SceneObject Next { get; }

        /// <summary>Shows the line and records, frame by frame, what it says until `seconds` have passed.</summary>
        public List<(double At, string Text)> ShowFor(double seconds)
        {
            var seen = new List<(double, string)>();
            double start = Stage.Engine.Time.TimeSinceStart;
            Line.SetActive(true);
            seen.Add((0, Text.Text));
            // The tiny margin keeps rounding in the summed frame times from adding a frame. A
            // negative length runs no frame and leaves just the entry at 0.
            for (int frame = 0; Stage.Engine.Time.TimeSinceStart - start < seconds - 1e-9; frame++)
            {
                Assert.True(frame < seconds * 600, $"game time stood still while the line was shown (time scale {Stage.Engine.Time.TimeScale})");
                Stage.Frames();
                seen.Add((Stage.Engine.Time.TimeSinceStart - start, Text.Text));
            }
            return seen;
        }
    }

    [Theory]
    [InlineData(40, 4.0, 4.1, 4.2)]
    [InlineData(0, 0.0, 0.1, 0.2)]
    [InlineData(3, 0.3, 0.4, 0.5)]
    public void A_text_of_n_characters_is_complete_after_n_delays_and_its_follow_up_comes_two_delays_later(int n, double complete, double soundStops, double followUp)
    {
        var t = new Typing(new string('a', n));
        // Stops just short of the last character. For 40 characters that is 3.98 s; the waits
        // below then check at about 4.02, 4.12 and 4.22 s, each a little after its event is due.
        var seen = t.ShowFor(complete - 0.02);
        if (n > 0) Assert.NotEqual(n, seen[^1].Text.Length);
        Assert.Equal("", seen[0].Text);
        // One character at a time, never two at once and never back.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.InRange(p.Second.Text.Length - p.First.Text.Length, 0, 1));

        t.Stage.Run(0.04);
        Assert.Equal(n, t.Text.Text.Length);
        Assert.True(t.Sound.IsPlaying);
        t.Stage.Run(soundStops - complete);
        Assert.False(t.Sound.IsPlaying);
        Assert.False(t.Next.ActiveSelf);
        t.Stage.Run(followUp - soundStops);
        Assert.True(t.Next.ActiveSelf);
        Assert.False(t.Line.ActiveSelf);
        Assert.Empty(t.Stage.Errors);
    }

    [Fact]
    public void Shown_again_the_text_starts_afresh_and_is_never_typed_twice_at_once()
    {
        var t = new Typing("Singo Barong", hideWhenDone: false);
        t.ShowFor(0.55);
        Assert.Equal("Singo", t.Text.Text);

        // Switched off and on again, the typing restarts once, not beside the first one.
        t.Writer.Enabled = false;
        t.Writer.Enabled = true;
        // A fresh start gives 11 of the 12 characters in 1.15 s, while carrying on from "Singo"
        // would have finished the text. Old text cleared only after recording began would show as
        // a step back.
        var seen = t.ShowFor(1.15);
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.InRange(p.Second.Text.Length - p.First.Text.Length, 0, 1));
        Assert.Equal("Singo Baron", seen[^1].Text);

        // Hidden half way and shown again: from the start.
        t.Line.SetActive(false);
        t.Stage.Run(0.5);
        t.ShowFor(0.2);
        Assert.Equal("Si", t.Text.Text);
        Assert.Empty(t.Stage.Errors);
    }

    [Fact]
    public void Pausing_freezes_the_typing()
    {
        var t = new Typing("Klono");
        t.ShowFor(0.25);
        string before = t.Text.Text;
        t.Stage.Engine.Time.TimeScale = 0;
        // Game time stands still at scale 0, so the wait is counted in real time. Only two of the
        // five characters were due by 0.25 s, so there is still text left to type.
        t.Stage.RunReal(2);
        Assert.Equal(before, t.Text.Text);
    }

    [Fact]
    public void Without_a_follow_up_the_finished_text_stays_on_screen()
    {
        // Hiding is asked for, but with nothing to follow the line has to stay. A follow-up would
        // have come at 0.7 s, well inside the 1.5 s shown.
        var t = new Typing("Klono", hideWhenDone: true, withFollowUp: false);
        t.ShowFor(1.5);
        Assert.True(t.Line.ActiveSelf);
        Assert.Equal("Klono", t.Text.Text);
        Assert.False(t.Sound.IsPlaying);
        Assert.Empty(t.Stage.Errors);
    }
}
