using Microsoft.AspNetCore.Identity;

namespace Klono.Cloud.Data;

/// <summary>A player account: the sign-in name and password hash live in Identity's columns.</summary>
public class Player : IdentityUser
{
    /// <summary>The name the game shows; made up on first request when the player chose none.</summary>
    public string? PlayerName { get; set; }
}
