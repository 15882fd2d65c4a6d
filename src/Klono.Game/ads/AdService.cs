using Klono.Platform;

namespace Klono.Game;

/// <summary>How a placement reaches the ad service: "myads", kept from the first scene, found by the placement as it acts.</summary>
internal static class AdService
{
    /// <summary>
    /// The ad service, or null with one line in the log. A scene started on its own (a level
    /// tried from the command line) has none; that is no fault of the scene, so the line is
    /// not an error.
    /// </summary>
    public static myads? Find(Behaviour placement, SceneObject? service, bool quiet = false)
    {
        if (service?.GetComponent<myads>() is { } ads) return ads;
        if (!quiet) placement.Log.Detail($"{placement.GetType().Name} on '{placement.Name}': no ad service \"myads\"; nothing shown");
        return null;
    }
}
