using Klono.Platform;

namespace Klono.Platform.Tests.Content;

/// <summary>
/// On some broken text YAML's parser throws its own internal errors rather than a YAML error;
/// every content reader must still answer with a located error, never a crash.
/// </summary>
public class MalformedYamlTests
{
    public static TheoryData<string> Broken() => ["saron: {type[: saron}", "a: [b, {c: d]", "x: {y: [z}"];

    [Theory]
    [MemberData(nameof(Broken))]
    public void AnimationFilesGiveALocatedError(string text)
    {
        var e = Assert.ThrowsAny<ContentFileException>(() => AnimationLoader.Load("animations/x.yaml", text, _ => null));
        Assert.StartsWith("animations/x.yaml:", e.Message);
        Assert.True(e.Line >= 1 && e.Column >= 1);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void SceneFilesGiveALocatedError(string text)
    {
        var e = Assert.Throws<SceneLoadException>(() => YamlTree.Parse("scenes/x.yaml", text));
        Assert.StartsWith("scenes/x.yaml:", e.Message);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void SoundFilesGiveALocatedError(string text)
    {
        var e = Assert.Throws<SoundDescriptionException>(() => SoundSynth.Render("sounds/x.yaml", text));
        Assert.StartsWith("sounds/x.yaml:", e.Message);
    }
}
