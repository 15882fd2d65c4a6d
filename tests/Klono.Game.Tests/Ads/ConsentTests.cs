using Klono.Game.Tests.Scenes;
using Klono.Platform;

namespace Klono.Game.Tests.Ads;

/// <summary>The ad consent screen: the answer is kept in the settings file, shown again, and asked for by the ad service.</summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class ConsentTests
{
    [Fact]
    public void TheAnswerIsKeptShownWhenTheScreenOpensAgainAndSteersTheRequests()
    {
        var folder = Directory.CreateTempSubdirectory("klono-consent-");
        try
        {
            string file = Path.Combine(folder.FullName, SettingsFile.FileName);
            using var run = new MenuRun().Start("loading");
            run.Engine.Settings = SettingsStore.Open(file, run.Engine.Log);
            run.Seconds(1);
            var ads = run.Object("myads").GetComponent<myads>()!;
            Assert.True(ads.CreateAdRequest().NonPersonalized); // not asked yet

            Assert.True(run.Engine.LoadSceneNow("menu"));
            run.Frames(2);
            run.Click("ads button");
            Assert.Equal("consent", run.SceneName);
            Assert.Equal(persetujuaniklan.TextUnasked, Answer(run));

            run.Click("agree button");
            Assert.Equal("menu", run.SceneName);
            Assert.Equal(AdsConsent.Agreed, run.Engine.Settings.Current.AdsConsent);
            Assert.False(ads.CreateAdRequest().NonPersonalized);
            Assert.Equal(["kids"], ads.CreateAdRequest().Keywords);

            // Opened again it says what was chosen; a no goes back to unpersonalised requests.
            run.Click("ads button");
            Assert.Equal(persetujuaniklan.TextAgreed, Answer(run));
            run.Click("decline button");
            Assert.True(ads.CreateAdRequest().NonPersonalized);
            run.Engine.Settings.Flush();

            // The next start reads the answer from the file.
            var errors = new List<string>();
            Assert.Equal(AdsConsent.Declined, SettingsFile.Load(file, errors).AdsConsent);
            Assert.Empty(errors);
            Assert.Contains("ads consent: declined", File.ReadAllText(file));

            // Leaving by the back button answers nothing.
            run.Click("ads button");
            Assert.Equal(persetujuaniklan.TextDeclined, Answer(run));
            run.Click("back button");
            Assert.Equal("menu", run.SceneName);
            Assert.Equal(AdsConsent.Declined, run.Engine.Settings.Current.AdsConsent);
            Assert.Empty(run.Errors());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static string Answer(MenuRun run) => run.Scene.FindByPath("/Canvas/panel/answer")!.GetComponent<TextWidget>()!.Text;
}
