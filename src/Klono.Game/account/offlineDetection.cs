using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The offline indicator: shows itself (image and button) while the device reports no network, and
/// a press shows the warning. A check fetches the probe page and shows the warning if that fails.
/// </summary>
[Finds("myads", Optional = true)]
[NeedsComponent(typeof(ImageWidget))]
[NeedsComponent(typeof(ButtonWidget))]
public class offlineDetection : Behaviour
{
    public const float CheckSettleSeconds = 0.5f;

    [Required]
    public SceneObject? offlineWarning;
    [Required]
    public SceneObject? loading;

    protected override void OnFrame()
    {
        bool offline = Engine.Online.Network.Reachability == NetworkReachability.NotReachable;
        var image = GetComponent<ImageWidget>();
        var button = GetComponent<ButtonWidget>();
        if (image is not null) image.Enabled = offline;
        if (button is not null) button.Enabled = offline;
    }

    protected override void OnPointerDown() => Need.Set(offlineWarning, nameof(offlineWarning)).SetActive(true);

    public void OnStart() => StartSequence(Check());

    public void checkInternet() => StartSequence(Check());

    private IEnumerator<Wait?> Check()
    {
        Need.Set(loading, nameof(loading)).SetActive(true);
        var fetch = Engine.Online.Network.FetchAsync(Engine.Online.Addresses.Probe);
        yield return Wait.For(fetch);
        yield return Wait.Seconds(CheckSettleSeconds);
        loading!.SetActive(false);
        bool fetched = fetch.IsCompletedSuccessfully && fetch.Result;
        if (!fetched)
        {
            Need.Set(offlineWarning, nameof(offlineWarning)).SetActive(true);
            yield break;
        }
        Need.Set(offlineWarning, nameof(offlineWarning)).SetActive(false);
        // No ad service (a scene started on its own) is no fault: the request is skipped.
        Scene.Find("myads")?.GetComponent<myads>()?.reqinterstitial();
    }
}
