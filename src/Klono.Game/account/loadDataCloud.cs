using System.Globalization;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Merges the cloud record into the preference store after a sign-in: a cloud value wins; a
/// device-only value is uploaded to an account that has none; a value that came from another
/// account is dropped.
/// </summary>
public class loadDataCloud : Behaviour
{
    /// <summary>Load and merge once on the first frame.</summary>
    public bool onstart;

    private static readonly string[] CloudKeys = [PrefKeys.Coin, PrefKeys.PecutItem];

    protected override void OnFirstFrame() => RunAsync(async () =>
    {
        await Engine.Online.InitializeAsync();
        if (onstart) loadData();
    });

    public void loadData() => RunAsync(Merge);

    private async Task Merge()
    {
        if (!SignInState.Of(Engine).isLogged) return;
        if (Prefs.GetInt(PrefKeys.LoadedData) != 0) return;
        var cloud = await Engine.Online.Cloud.LoadAsync(CloudKeys);
        await MergeKey(cloud, PrefKeys.Coin, PrefKeys.GetCloudCoin);
        await MergeKey(cloud, PrefKeys.PecutItem, PrefKeys.GetCloudPecut);
    }

    private async Task MergeKey(IReadOnlyDictionary<string, string> cloud, string key, string flag)
    {
        if (cloud.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            Prefs.SetInt(key, value);
            Prefs.SetInt(flag, 1);
        }
        else if (Prefs.GetInt(flag) == 1)
        {
            // The balance belonged to an account; this one has none, so it doesn't carry over.
            Prefs.SetInt(flag, 0);
            Prefs.SetInt(key, 0);
        }
        else
        {
            await Engine.Online.Cloud.SaveAsync(new Dictionary<string, int> { [key] = Prefs.GetInt(key) });
        }
    }
}
