using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Copies the coin balance and whip ownership to the signed-in player's cloud record: when coins
/// fly in, after a stored session is resumed (then merges), and before signing out.
/// </summary>
public class saveDataCloud : Behaviour
{
    /// <summary>Save once on the first frame.</summary>
    public bool onstart;

    /// <summary>The sign-in screen that the no-argument <see cref="LogoutSaveData()"/> signs out with (scene buttons pass no objects).</summary>
    public LoginUI? logoutUI;

    /// <summary>Saves asked for on this object; kept so a display or test can see them.</summary>
    public int SavesAsked { get; private set; }

    protected override void OnFirstFrame() => RunAsync(async () =>
    {
        await Engine.Online.InitializeAsync();
        if (onstart) saveData();
    });

    /// <summary>Writes the record while signed in; returns at once.</summary>
    public void saveData()
    {
        SavesAsked++;
        if (!SignInState.Of(Engine).isLogged) return;
        RunAsync(WriteRecord);
    }

    /// <summary>Writes the record (the caller has just signed in), then merges it back.</summary>
    public void saveDataLogin() => RunAsync(async () =>
    {
        await WriteRecord();
        Need.Component<loadDataCloud>(Object).loadData();
    });

    /// <summary>Saves, marks the local values as the account's, then signs out through <paramref name="logout"/>.</summary>
    public void LogoutSaveData(LoginUI logout)
    {
        if (!SignInState.Of(Engine).isLogged) return;
        RunAsync(async () =>
        {
            try
            {
                await WriteRecord();
                Prefs.SetInt(PrefKeys.GetCloudCoin, 1);
                Prefs.SetInt(PrefKeys.GetCloudPecut, 1);
            }
            catch (Exception e) when (e is RequestFailedException or AuthenticationFailedException)
            {
                // The player asked to go: the values stay the device's own and the server's
                // session is ended once it can be reached.
                Log.Error($"the record could not be saved before signing out ({e.Message}); signing out on this computer");
            }
            logout.logout();
        });
    }

    public void LogoutSaveData() => LogoutSaveData(Need.Set(logoutUI, nameof(logoutUI)));

    private Task WriteRecord()
    {
        // The values of this moment: a later coin grant starts a write of its own.
        var record = new Dictionary<string, int>
        {
            [PrefKeys.Coin] = Prefs.GetInt(PrefKeys.Coin),
            [PrefKeys.PecutItem] = Prefs.GetInt(PrefKeys.PecutItem),
        };
        return Engine.Online.Cloud.SaveAsync(record);
    }
}
