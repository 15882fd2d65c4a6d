/*
 * Checks components that show, hide, scroll or scale scene objects, some at once and some after a
 * wait, and which clock each wait follows. Each test builds its own FlowScene, fills in a
 * component's fields, triggers it by showing its panel, by a press and release or by a direct
 * call, and then reads the objects back. Where time matters, Seconds moves the scene on to just
 * before and just after the deadline. The list tests share MakeLists and AssertRan, which rely on
 * the same starting states and must change together.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Flow;

public class ShowHideTests
{
    private sealed record Lists(SceneObject Shown, SceneObject Hidden, SceneObject Both);

    /// <summary>One object to show, one to hide, and one (shown) in both lists, which must end hidden.</summary>
    private static Lists MakeLists(FlowScene s, out List<SceneObject?> active, out List<SceneObject?> nonactive)
    {
        // Each object starts in the opposite state to the one a run leaves it in, so a run that
        // did nothing cannot pass for one that did.
        var lists = new Lists(s.AddHidden("shown"), s.Add("hidden"), s.Add("both"));
        active = [lists.Shown, lists.Both];
        // Sharing one object between the lists pins the order: it ends hidden only if hiding has
        // the last word over showing.
        nonactive = [lists.Hidden, lists.Both];
        return lists;
    }

    /// <summary>
    /// With ran false this expects the exact starting states, so a run that handled just one of the
    /// lists fails whichever value is passed.
    /// </summary>
    private static void AssertRan(Lists l, bool ran)
    {
        Assert.Equal(ran, l.Shown.ActiveSelf);
        Assert.Equal(!ran, l.Hidden.ActiveSelf);
        Assert.Equal(!ran, l.Both.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1f)]   // at once, paused or not
    [InlineData(true, 0f)]    // the delay counts real seconds, so it runs while paused
    [InlineData(true, 1f)]
    public void PanelOpenedRunsItsListsAtOnceOrAfterTheRealDelay(bool ondelay, float timeScale)
    {
        var s = new FlowScene();
        var l = MakeLists(s, out var active, out var nonactive);
        var panel = s.AddHidden("panel");
        // The fields are filled in while the panel is still hidden, because showing it is what
        // sets off the onstart run.
        var c = panel.AddComponent<set_act_nact>();
        (c.obj_active, c.obj_nonactive, c.onstart, c.ondelay, c.delay_time) = (active, nonactive, true, ondelay, 1f);
        s.Engine.Time.TimeScale = timeScale;

        panel.SetActive(true);
        // No time has passed since SetActive, so the case without a delay must have run inside
        // that call.
        AssertRan(l, ran: !ondelay);
        s.Seconds(0.9);
        AssertRan(l, ran: !ondelay);
        // 0.9 + 0.15 = 1.05 s, just past the 1 s delay, while the check before it fell just short.
        s.Seconds(0.15);
        AssertRan(l, ran: true);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ColliderReleaseRunsTheListsUnlessUntouch(bool untouch, bool runs)
    {
        var s = new FlowScene();
        var l = MakeLists(s, out var active, out var nonactive);
        var button = s.Add("button");
        var c = button.AddComponent<set_act_nact>();
        (c.obj_active, c.obj_nonactive, c.untouch) = (active, nonactive, untouch);

        s.Press(button, PointerTargetKind.Collider);
        // The press alone must change nothing; the lists wait for the release.
        AssertRan(l, ran: false);
        s.Release(button, PointerTargetKind.Collider);
        AssertRan(l, ran: runs);
    }

    [Theory]
    [InlineData(-1, false, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    public void SpecificObjectOutsideItsListDoesNothing(int index, bool firstChanged, bool secondChanged)
    {
        var s = new FlowScene();
        SceneObject hidden0 = s.AddHidden("h0"), hidden1 = s.AddHidden("h1"), shown0 = s.Add("s0"), shown1 = s.Add("s1");
        var c = s.Add("lists").AddComponent<set_act_nact>();
        (c.obj_active, c.obj_nonactive) = ([hidden0, hidden1], [shown0, shown1]);

        // Both calls take the same index, each into its own list. Index 1 shows h1 and hides s1
        // and leaves h0 and s0 alone; -1 and 2 fall outside the two entries and must neither
        // change anything nor throw.
        c.active_specific_obj(index);
        c.non_active_specific_obj(index);

        Assert.Equal([firstChanged, secondChanged], new[] { hidden0.ActiveSelf, hidden1.ActiveSelf });
        Assert.Equal([!firstChanged, !secondChanged], new[] { shown0.ActiveSelf, shown1.ActiveSelf });
    }

    [Theory]
    [InlineData(null, 1f, 2.9, false)]
    [InlineData(null, 1f, 3.05, true)]
    [InlineData(2.0, 1f, 5.0, false)]   // hidden before its 3 s: the run is dropped
    [InlineData(null, 0f, 5.0, false)]  // game seconds stand still while paused
    public void WaitSetActRunsThreeGameSecondsAfterShowing(double? hideAfter, float timeScale, double seconds, bool ran)
    {
        var s = new FlowScene();
        var l = MakeLists(s, out var active, out var nonactive);
        var panel = s.AddHidden("panel");
        var c = panel.AddComponent<wait_set_act>();
        (c.obj_active, c.obj_nonactive) = (active, nonactive);
        s.Engine.Time.TimeScale = timeScale;

        panel.SetActive(true);
        if (hideAfter is { } h)
        {
            s.Seconds(h);
            panel.SetActive(false);
            // The rest of the time passes with the panel hidden: 2 s shown and 3 s hidden make 5
            // s, well past the moment a surviving wait would have run.
            s.Seconds(seconds - h);
        }
        else s.Seconds(seconds);

        AssertRan(l, ran);
    }

    [Fact]
    public void WaitSetActShownAgainWaitsItsFullThreeSecondsAgain()
    {
        var s = new FlowScene();
        var l = MakeLists(s, out var active, out var nonactive);
        var panel = s.AddHidden("panel");
        var c = panel.AddComponent<wait_set_act>();
        (c.obj_active, c.obj_nonactive) = (active, nonactive);

        panel.SetActive(true);
        s.Seconds(2);
        panel.SetActive(false);
        panel.SetActive(true);
        // Four seconds have now passed since the first showing but two since the second, so a wait
        // that outlived the hiding, or kept its first 2 s, would already have run.
        s.Seconds(2);
        AssertRan(l, ran: false);
        // 2 + 1.05 = 3.05 s after the second showing, just past the full wait.
        s.Seconds(1.05);
        AssertRan(l, ran: true);
    }

    [Theory]
    [InlineData("scroll", 0.1)]
    [InlineData("scale", 2.9999)]
    public void GameTimeWaitsOfScrollAndScaleStandStillWhilePaused(string which, double wait)
    {
        var s = new FlowScene();
        var panel = s.AddHidden("panel");
        // Each branch supplies its own check of the finished change, so both components go through
        // the same clock steps below.
        Func<bool> done;
        if (which == "scroll")
        {
            var view = panel.AddComponent<ScrollView>();
            var c = panel.AddComponent<setvaluescroll>();
            (c.value, c.onstart) = (0.25f, true);
            done = () => view.VerticalPosition == 0.25f;
        }
        else
        {
            var target = s.Add("target");
            var c = panel.AddComponent<setscale>();
            (c.onstart, c.onwait, c.obj, c.size) = (true, true, [target], new Vector3(2, 3, 1));
            done = () => target.Transform.LocalScale == new Vector3(2, 3, 1);
        }

        s.Engine.Time.TimeScale = 0;
        panel.SetActive(true);
        // A second longer than the whole wait, so a timer on real time would have finished here.
        s.Seconds(wait + 1);
        Assert.False(done());

        s.Engine.Time.TimeScale = 1;
        // Stops 0.05 s short of the wait. Had any noticeable part of the paused time been counted,
        // the change would show already; the next 0.1 s goes 0.05 s past it.
        s.Seconds(wait - 0.05);
        Assert.False(done());
        s.Seconds(0.1);
        Assert.True(done());
    }
}
