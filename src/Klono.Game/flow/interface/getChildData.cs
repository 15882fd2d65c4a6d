using System.Globalization;
using Klono.Platform;

namespace Klono.Game;

/// <summary>A designer's probe: each time its object is shown, logs how many direct children it has.</summary>
public class getChildData : Behaviour
{
    protected override void OnEnable() =>
        Log.Info(Transform.ChildCount.ToString(CultureInfo.InvariantCulture));
}
