using Klono.Cloud.Data;
using Microsoft.EntityFrameworkCore;
using OpenIddict.Abstractions;

namespace Klono.Cloud;

/// <summary>
/// Clears out what has run its course once an hour: spent sign-in codes and tokens, and game
/// sessions that ended or expired a day ago. Deleting twice does no harm, so every instance may run it.
/// </summary>
public sealed class Pruner(IServiceScopeFactory scopes, TimeProvider clock, ILogger<Pruner> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromHours(1);
    private static readonly TimeSpan Grace = TimeSpan.FromDays(1);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(Every, clock);
        while (await timer.WaitForNextTickAsync(stop))
        {
            try
            {
                await PruneAsync(stop);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("pruning failed: {Reason}", e.Message);
            }
        }
    }

    public async Task PruneAsync(CancellationToken stop)
    {
        await using var scope = scopes.CreateAsyncScope();
        var before = clock.GetUtcNow() - Grace;
        await scope.ServiceProvider.GetRequiredService<IOpenIddictTokenManager>().PruneAsync(before, stop);
        await scope.ServiceProvider.GetRequiredService<IOpenIddictAuthorizationManager>().PruneAsync(before, stop);
        var db = scope.ServiceProvider.GetRequiredService<CloudDb>();
        int sessions = await db.Sessions.Where(s => s.ExpiresAt < before || (s.RevokedAt != null && s.RevokedAt < before)).ExecuteDeleteAsync(stop);
        if (sessions > 0) log.LogInformation("pruned {Count} ended sessions", sessions);
    }
}
