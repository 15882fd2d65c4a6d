/*
 * Answers the reachability question from a cached value, while a thread-pool sample started by
 * that same question refreshes it for later callers. The last result, the next due time and a
 * running flag are shared between the threads. The fetch uses none of them.
 */
using System.Net.NetworkInformation;

namespace Klono.Platform;

/// <summary>
/// The device's network as the operating system reports it, sampled in the background at most once
/// a second so the each-frame question costs nothing; and a plain HTTP fetch for the probe.
/// </summary>
internal sealed class HttpNetworkStatus(HttpClient http) : INetworkStatus
{
    private static readonly TimeSpan SampleEvery = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Until the first sample ends, the device counts as connected.
    /// </summary>
    private volatile int reachability = (int)NetworkReachability.ViaLocalNetwork;
    private long nextSample;
    private int sampling;

    public NetworkReachability Reachability
    {
        get
        {
            long now = Environment.TickCount64;
            // The time is tested first, so a call that comes too early never takes the flag.
            if (now >= Interlocked.Read(ref nextSample) && Interlocked.Exchange(ref sampling, 1) == 0)
            {
                // Counted from the request: asked at 5000 ms, the next is due at 6000.
                Interlocked.Exchange(ref nextSample, now + (long)SampleEvery.TotalMilliseconds);
                ThreadPool.UnsafeQueueUserWorkItem(static self =>
                {
                    try
                    {
                        // Carrier data is not told apart here.
                        self.reachability = (int)(NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalNetwork : NetworkReachability.NotReachable);
                    }
                    catch (NetworkInformationException) { }
                    finally
                    {
                        // Left at 1 after a failure, this would block further samples.
                        self.sampling = 0;
                    }
                }, this, preferLocal: false);
            }
            return (NetworkReachability)reachability;
        }
    }

    public async Task<bool> FetchAsync(Uri address)
    {
        try
        {
            // Returns at the headers, without waiting for the body.
            using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
    }
}
