using Zundle.Platform;

namespace Zundle.Tests.Support;

/// <summary>How well a text colour reads on a fill: the contrast ratio of their relative luminances (4.5 and up reads well).</summary>
public static class Legibility
{
    public const double MinimumContrast = 4.5;

    public static double Contrast(Color a, Color b)
    {
        static double L(Color c)
        {
            static double Ch(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Ch(c.R) + 0.7152 * Ch(c.G) + 0.0722 * Ch(c.B);
        }
        var (x, y) = (L(a), L(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }
}
