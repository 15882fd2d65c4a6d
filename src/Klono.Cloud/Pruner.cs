using Klono.Cloud.Data;
using Klono.Cloud.Sessions;
using Microsoft.EntityFrameworkCore;
using OpenIddict.Abstractions;

namespace Klono.Cloud;

/// <summary>
/// Clears out what has run its course once an hour: spent sign-in codes and tokens, game
/// sessions that ended or expired a day ago, and wrong-password counts gone quiet. Deleting twice does no harm, so every instance may run it.
/// </summary>
public sealed class Pruner(IServiceScopeFactory scopes, TimeProvider clock, ILogger<Pruner> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromHours(1);
    private static readonly TimeSpan Grace = TimeSpan.FromDays(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every, clock);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await PruneAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.PruningFailed(e.Message);
            }
        }
    }

    public async Task PruneAsync(CancellationToken stop)
    {
        await using var scope = scopes.CreateAsyncScope();
        var now = clock.GetUtcNow();
        var before = now - Grace;
        var db = scope.ServiceProvider.GetRequiredService<CloudDb>();
        // Before the revoked tokens are forgotten, the sessions made from them end for good.
        await SourceTokenRevocation.EndSessionsAsync(db, now, null, stop);
        await scope.ServiceProvider.GetRequiredService<IOpenIddictTokenManager>().PruneAsync(before, stop);
        await scope.ServiceProvider.GetRequiredService<IOpenIddictAuthorizationManager>().PruneAsync(before, stop);
        int sessions = await db.Sessions.Where(s => s.ExpiresAt < before || (s.RevokedAt != null && s.RevokedAt < before)).ExecuteDeleteAsync(stop);
        long nowMs = now.ToUnixTimeMilliseconds();
        await db.SignInFailures.Where(f => f.ForgetAt < nowMs).ExecuteDeleteAsync(stop);
        if (sessions > 0) log.Pruned(sessions);
    }
}
