/*
 * On Linux, checks that NativeStderr.Hushed runs an action with file descriptor 2 pointed at
 * /dev/null and puts back the earlier target, whether the action returns or throws. Each test
 * compares the target before and after the call, so it does not matter where the test run sends
 * stderr.
 */
using Klono.Desktop.Host;

namespace Klono.Desktop.Tests.Host;

public class NativeStderrTests
{
    private static string StderrTarget() => new FileInfo("/proc/self/fd/2").LinkTarget ?? "";

    [Fact]
    public void Hushing_points_native_stderr_nowhere_and_gives_it_back_with_nothing_to_warn_of()
    {
        if (!OperatingSystem.IsLinux()) return; // reads where fd 2 points through /proc
        string before = StderrTarget();
        var warnings = new List<string>();

        // Both values are read inside the action, since afterwards the hush is already undone.
        var (during, hushed) = NativeStderr.Hushed(() => (StderrTarget(), NativeStderr.IsHushed), warnings.Add);

        Assert.Equal(("/dev/null", true), (during, hushed));
        Assert.Equal(before, StderrTarget());
        Assert.False(NativeStderr.IsHushed);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_failing_action_still_gets_stderr_back()
    {
        if (!OperatingSystem.IsLinux()) return;
        string before = StderrTarget();

        Assert.Throws<InvalidOperationException>(() => NativeStderr.Hushed<int>(() => throw new InvalidOperationException("no device")));

        Assert.Equal(before, StderrTarget());
        Assert.False(NativeStderr.IsHushed);
    }
}
