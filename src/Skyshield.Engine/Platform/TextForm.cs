using System.Globalization;
using System.Numerics;

namespace Skyshield.Engine.Platform;

/// <summary>How values read in log lines: vectors as "(x.x, y.y)", one decimal and a point each.</summary>
public static class TextForm
{
    public static string Of(Vector2 v) => "(" + One(v.X) + ", " + One(v.Y) + ")";

    public static string Of(Vector3 v) => "(" + One(v.X) + ", " + One(v.Y) + ", " + One(v.Z) + ")";

    public static string Of(bool b) => b ? "True" : "False";

    public static string Of(int i) => i.ToString(CultureInfo.InvariantCulture);

    private static string One(float f) => f.ToString("0.0", CultureInfo.InvariantCulture);
}
