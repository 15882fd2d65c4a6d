namespace Klono.Cloud.Data;

/// <summary>
/// Wrong passwords for one account name from one address, shared by every instance. Times are Unix
/// milliseconds, so one statement on either database can count a try and set the wait.
/// </summary>
public class SignInFailure
{
    /// <summary>The name as accounts compare it, a bar, the address.</summary>
    public string Key { get; set; } = "";
    public int Tries { get; set; }
    /// <summary>No try before this (0: none to wait for).</summary>
    public long NextTry { get; set; }
    /// <summary>Quiet until this, the name and address start again from nothing; the pruner deletes it after.</summary>
    public long ForgetAt { get; set; }
}
