namespace Klono.Game;

/// <summary>
/// The level names "misi M.L" and the mission hubs "misi M". Several rules go by mission, and
/// only the sixteen real level names count for them.
/// </summary>
public static class LevelName
{
    public const int Missions = 4;
    public const int LevelsPerMission = 4;

    /// <summary>True when the scene is one of the four levels of that mission ("misi 3.1" to "misi 3.4").</summary>
    public static bool IsLevelOf(string scene, int mission)
    {
        // Written into a stack buffer and compared there: this runs every frame, and a built name
        // would be garbage every time. The numbers are written by hand in the invariant culture:
        // the interpolated form looked the culture up and allocated on every call.
        const string prefix = "misi ";
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Span<char> name = stackalloc char[32];
        prefix.CopyTo(name);
        if (!mission.TryFormat(name[prefix.Length..], out int written, default, inv)) return false;
        int point = prefix.Length + written;
        name[point] = '.';
        for (int level = 1; level <= LevelsPerMission; level++)
            if (level.TryFormat(name[(point + 1)..], out int digits, default, inv) && scene.AsSpan().SequenceEqual(name[..(point + 1 + digits)])) return true;
        return false;
    }

    public static string Of(int mission, int level) => $"misi {mission}.{level}";

    /// <summary>The lion's last fight: nothing opens after it, the tale ends.</summary>
    public static bool IsFinalLevel(int mission, int level) => mission == Missions && level == LevelsPerMission;

    /// <summary>The text before the first point: "misi 2.3" gives "misi 2"; a name without a point is returned whole.</summary>
    public static string HubPart(string scene)
    {
        int point = scene.IndexOf('.');
        return point < 0 ? scene : scene[..point];
    }

    /// <summary>The text after the first point read as a decimal number, or null.</summary>
    public static int? LevelNumber(string scene)
    {
        int point = scene.IndexOf('.');
        if (point < 0) return null;
        return int.TryParse(scene[(point + 1)..], System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out int level) ? level : null;
    }

    /// <summary>The number after the blank of the hub part ("misi 2.3" gives 2), or null.</summary>
    public static int? MissionNumber(string scene)
    {
        string hub = HubPart(scene);
        int blank = hub.IndexOf(' ');
        if (blank < 0) return null;
        return int.TryParse(hub[(blank + 1)..], System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out int mission) ? mission : null;
    }
}
