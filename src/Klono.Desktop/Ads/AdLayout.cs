using System.Numerics;
using Klono.Platform;

namespace Klono.Desktop.Ads;

/// <summary>Where the house ads go on a window of a given size; pure, so it is tested without a screen.</summary>
public static class AdLayout
{
    /// <summary>Window pixels per banner point: a phone held sideways is some 480 points tall.</summary>
    public static float PointScale(int height) => MathF.Max(0.5f, height / 480f);

    /// <summary>A banner's rectangle: its size in points scaled to the window (never wider), at its place.</summary>
    public static ScreenRect Banner(AdSize size, AdPosition position, int width, int height)
    {
        float s = PointScale(height);
        float w, h;
        if (size.FullWidth)
        {
            w = width;
            h = AdSize.SmartHeight(height / s) * s;
        }
        else
        {
            s = MathF.Min(s, width / (float)size.Width);
            w = size.Width * s;
            h = size.Height * s;
        }
        float x = position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0,
            AdPosition.TopRight or AdPosition.BottomRight => width - w,
            _ => (width - w) / 2f,
        };
        float y = position switch
        {
            AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => 0,
            AdPosition.Center => (height - h) / 2f,
            _ => height - h,
        };
        return new ScreenRect(x, y, w, h);
    }

    /// <summary>The close button of a full-screen piece, at the top right.</summary>
    public static ScreenRect CloseButton(int width, int height)
    {
        // Inside the piece's frame, which starts a twentieth of the shorter side in.
        float u = Math.Min(width, height);
        float h = u * 0.08f, w = h * 3.6f, m = u * 0.08f;
        return new ScreenRect(width - w - m, m, w, h);
    }

    /// <summary>The inspector's panel, in the middle.</summary>
    public static ScreenRect Inspector(int width, int height) =>
        new(width * 0.12f, height * 0.08f, width * 0.76f, height * 0.84f);

    public static ScreenRect InspectorClose(int width, int height)
    {
        var panel = Inspector(width, height);
        float h = height * 0.07f, w = h * 3f;
        return new ScreenRect(panel.Right - w - h * 0.3f, panel.Y + h * 0.3f, w, h);
    }

    /// <summary>How many of a rewarded piece's lines show after this many seconds: they come in turn over its length.</summary>
    public static int LinesShown(int lines, float elapsed, float length) =>
        length <= 0 ? lines : Math.Clamp(1 + (int)(elapsed / (length / lines)), 1, lines);

    public static bool Hit(ScreenRect r, Vector2 p) => r.Contains(p);
}
