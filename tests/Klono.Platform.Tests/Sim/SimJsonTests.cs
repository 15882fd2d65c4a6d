/*
 * Pins the text that SimJson.Value gives for numbers, vectors, strings, lists and other values,
 * and for scene objects and transforms, which print as their path.
 */
using System.Numerics;

namespace Klono.Platform.Tests.Sim;

public class SimJsonTests
{
    /// <summary>
    /// Floats use the shortest digits that read back as the same float, so a third is 0.33333334.
    /// JSON has no number for NaN, so it becomes a string. The control character is escaped, while
    /// ü stays as it is.
    /// </summary>
    public static TheoryData<object?, string> Values() => new()
    {
        { null, "null" },
        { true, "true" },
        { 0.85f, "0.85" },
        { 1f / 3f, "0.33333334" },
        { 1e-7f, "1E-07" },
        { float.NaN, "\"NaN\"" },
        { 42, "42" },
        { new Vector2(1.5f, -2), "[1.5, -2]" },
        { new Vector3(0, 0.1f, 3), "[0, 0.1, 3]" },
        { new Color(1, 0.5f, 0, 1), "[1, 0.5, 0, 1]" },
        { LoaderModeLike.Swim, "\"Swim\"" },
        { "say \"hi\"\n\tback\\slash \u0001 ü", "\"say \\\"hi\\\"\\n\\tback\\\\slash \\u0001 ü\"" },
        { new List<int> { 1, 2 }, "[1, 2]" },
    };

    public enum LoaderModeLike { Walk, Swim }

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_print_the_same_on_every_machine(object? value, string json)
    {
        Assert.Equal(json, SimJson.Value(value));
    }

    [Fact]
    public void Objects_print_as_their_paths()
    {
        var root = new SceneObject("Canvas");
        var panel = new SceneObject("gameover panel");
        root.Transform.AttachChildRaw(panel.Transform);
        Assert.Equal("\"/Canvas/gameover panel\"", SimJson.Value(panel));
        Assert.Equal("\"/Canvas/gameover panel\"", SimJson.Value(panel.Transform));
    }
}
