using System.Numerics;

namespace Klono.Platform.Tests.Core;

public class FirstDrawnFrameTests
{
    /// <summary>Hides its panel and brings the camera to the hero on its first frame, as the game's components do.</summary>
    private sealed class FirstFrameSetup : Behaviour
    {
        public SceneObject? Panel;
        public SceneObject? Camera;
        public SceneObject? Hero;

        protected internal override void OnFirstFrame()
        {
            Panel!.SetActive(false);
            Camera!.Transform.Position = Hero!.Transform.Position + new Vector3(0, 1, -10);
        }
    }

    private static CodeSceneSource Scenes() => new CodeSceneSource()
        .Add("menu", _ => [])
        .Add("level", _ =>
        {
            var hero = new SceneObject("Player");
            hero.Transform.LocalPosition = new Vector3(40, 2, 0);
            var camera = new SceneObject("Main Camera");
            var panel = new SceneObject("first-run panel");
            var setup = new SceneObject("setup");
            setup.AddComponent(new FirstFrameSetup { Panel = panel, Camera = camera, Hero = hero });
            return [hero, camera, panel, setup];
        });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFrameThatOpensASceneEndsWithItsFirstFrameHooksDone(bool fromAnotherScene)
    {
        var engine = new Engine(Scenes());
        if (fromAnotherScene)
        {
            Assert.True(engine.LoadSceneNow("menu"));
            engine.Frame(1f / 60);
            engine.LoadScene("level");
        }
        else
        {
            Assert.True(engine.LoadSceneNow("level"));
        }

        // The host draws after this frame: what it draws must be the scene as its hooks set it.
        engine.Frame(1f / 60);

        Assert.Equal("level", engine.SceneName);
        Assert.False(engine.Scene.FindByPath("/first-run panel")!.ActiveSelf);
        Assert.Equal(new Vector3(40, 3, -10), engine.Scene.Find("Main Camera")!.Transform.Position);
    }
}
