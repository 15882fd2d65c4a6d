/*
 * Pins the upper edge of a clip's time range: a last key and an event placed exactly on the length
 * load, while a time past it raises AnimationLoadException with the range and the value quoted.
 */
using Klono.Platform;

namespace Klono.Platform.Tests.Animation;

public class ClipEndTests
{
    private static string Clip(string length, string lastKey) => $$"""
        states:
          pop: { loop: false }
        clips:
          pop:
            length: {{length}}
            loop: false
            tracks:
              - scale: { 0: [0.2, 0.2], {{lastKey}}: [1, 1] }
            events:
              - { time: {{lastKey}}, method: Done }
        """;

    [Theory]
    [InlineData("0.35")]
    [InlineData("0.1")]
    [InlineData("1.7")]
    public void AKeyAndAnEventAtTheClipsEndAreAtItsEnd(string length)
    {
        // One text fills both the length and the last key, so the edge is met exactly even for
        // 0.35 or 0.1, which have no exact binary form.
        var data = AnimationLoader.Load("animations/pop.yaml", Clip(length, length), _ => null);
        Assert.NotNull(data.FindState("pop"));
    }

    [Fact]
    public void AKeyPastTheEndIsRefused()
    {
        var e = Assert.Throws<AnimationLoadException>(() => AnimationLoader.Load("animations/pop.yaml", Clip("0.35", "0.36"), _ => null));
        Assert.Contains("must be between 0 and 0.35, not 0.36", e.Message);
    }
}
