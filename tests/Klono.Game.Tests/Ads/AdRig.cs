using Klono.Game.Tests.Flow;
using Klono.Platform;

namespace Klono.Game.Tests.Ads;

/// <summary>A clock the tests move by hand, for the app-open ad's expiry.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// A scene with "myads" over a house network told how to answer, the loading indicator, the
/// failure display and a "reward_manager" with its reward and failure objects.
/// </summary>
internal sealed class AdRig
{
    public const float LoadDelay = 0.5f;

    public AdRig(Action<HouseAdSettings>? settings = null, Action<myads>? fields = null)
    {
        var s = new HouseAdSettings { LoadDelay = LoadDelay, InterstitialCloseAfter = 5, RewardedLength = 15, Viewer = AdViewer.Person };
        settings?.Invoke(s);
        Network = new HouseAdNetwork(s, ["keris", "barongan"], Clock);
        Flow = new FlowScene();
        Flow.Engine.Ads = Network;

        var obj = Flow.AddHidden("myads");
        Ads = obj.AddComponent<myads>();
        Ads.AndroAppId = "klono-app";
        Ads.AndroBannerId = "klono-banner";
        Ads.AndroIntersId = "klono-inters";
        Ads.AndroVideoId = "klono-video";
        fields?.Invoke(Ads);

        Indicator = Flow.AddHidden("indicator", Flow.Add("Canvas Loading"));
        FailureDisplay = Flow.AddHidden("failed", Flow.Add("Loading Video Ads"));
        var manager = Flow.Add("reward_manager");
        Manager = manager.AddComponent<reward_manager>();
        RewardObj = Flow.AddHidden("reward tombak");
        GagalObj = Flow.AddHidden("gagal");
        Manager.reward_obj = RewardObj;
        Manager.gagal_obj = GagalObj;
        GagalObj.AddComponent<Counter>().Enabled = true;

        obj.SetActive(true);
        Flow.Frame();
    }

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero));
    public HouseAdNetwork Network { get; }
    public FlowScene Flow { get; }
    public myads Ads { get; }
    public reward_manager Manager { get; }
    public SceneObject Indicator { get; }
    public SceneObject FailureDisplay { get; }
    public SceneObject RewardObj { get; }
    public SceneObject GagalObj { get; }

    public IReadOnlyList<string> Log => Flow.Engine.Log.Lines;

    /// <summary>Real seconds of frames.</summary>
    public void Seconds(double seconds) => Flow.Seconds(seconds);

    /// <summary>Long enough for any load to answer.</summary>
    public void Settle() => Flow.Seconds(LoadDelay + 0.1);

    /// <summary>The log lines from the ad service, from the first one with this text on.</summary>
    public List<string> LinesFrom(string first)
    {
        var lines = Log.ToList();
        int i = lines.LastIndexOf(first);
        Assert.True(i >= 0, $"no line \"{first}\" in the log");
        return lines.Skip(i).ToList();
    }

    public int Count(string line) => Log.Count(l => l == line);

    /// <summary>Counts how often the failure object is enabled.</summary>
    public sealed class Counter : Behaviour
    {
        public int Times;
        protected override void OnEnable() => Times++;
    }

    public int GagalTimes => GagalObj.GetComponent<Counter>()!.Times;
}
