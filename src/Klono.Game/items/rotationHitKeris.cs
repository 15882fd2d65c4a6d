using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>Keeps its object upright whatever its parent does.</summary>
public class rotationHitKeris : Behaviour
{
    protected override void OnFrame() => Transform.Rotation = Quaternion.Identity;
}
