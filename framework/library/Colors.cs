using Platform;

namespace KVT;

/// <summary>
/// The 141 named colours (two-decimal channel values, alpha 1), hexadecimal colour text and
/// per-channel selective assignment, where −1 in a channel leaves that channel alone.
/// </summary>
public static class Colors
{
    public static readonly Color cAliceBlue = new(0.94f, 0.97f, 1f, 1f);
    public static readonly Color cAntiqueWhite = new(0.98f, 0.92f, 0.84f, 1f);
    public static readonly Color cAqua = new(0f, 1f, 1f, 1f);
    public static readonly Color cAquamarine = new(0.5f, 1f, 0.83f, 1f);
    public static readonly Color cAzure = new(0.94f, 1f, 1f, 1f);
    public static readonly Color cBeige = new(0.96f, 0.96f, 0.86f, 1f);
    public static readonly Color cBisque = new(1f, 0.89f, 0.77f, 1f);
    public static readonly Color cBlack = new(0f, 0f, 0f, 1f);
    public static readonly Color cBlanchedAlmond = new(1f, 0.92f, 0.8f, 1f);
    public static readonly Color cBlue = new(0f, 0f, 1f, 1f);
    public static readonly Color cBlueViolet = new(0.54f, 0.17f, 0.89f, 1f);
    public static readonly Color cBrown = new(0.65f, 0.16f, 0.16f, 1f);
    public static readonly Color cBurlyWood = new(0.87f, 0.72f, 0.53f, 1f);
    public static readonly Color cCadetBlue = new(0.37f, 0.62f, 0.63f, 1f);
    public static readonly Color cChartreuse = new(0.5f, 1f, 0f, 1f);
    public static readonly Color cChocolate = new(0.82f, 0.41f, 0.12f, 1f);
    public static readonly Color cCoral = new(1f, 0.5f, 0.31f, 1f);
    public static readonly Color cCornflowerBlue = new(0.39f, 0.58f, 0.93f, 1f);
    public static readonly Color cCornsilk = new(1f, 0.97f, 0.86f, 1f);
    public static readonly Color cCrimson = new(0.86f, 0.08f, 0.24f, 1f);
    public static readonly Color cCyan = new(0f, 1f, 1f, 1f);
    public static readonly Color cDarkBlue = new(0f, 0f, 0.55f, 1f);
    public static readonly Color cDarkCyan = new(0f, 0.55f, 0.55f, 1f);
    public static readonly Color cDarkGoldenRod = new(0.72f, 0.53f, 0.04f, 1f);
    public static readonly Color cDarkGray = new(0.66f, 0.66f, 0.66f, 1f);
    public static readonly Color cDarkGreen = new(0f, 0.39f, 0f, 1f);
    public static readonly Color cDarkKhaki = new(0.74f, 0.72f, 0.42f, 1f);
    public static readonly Color cDarkMagenta = new(0.55f, 0f, 0.55f, 1f);
    public static readonly Color cDarkOliveGreen = new(0.33f, 0.42f, 0.18f, 1f);
    public static readonly Color cDarkOrange = new(1f, 0.55f, 0f, 1f);
    public static readonly Color cDarkOrchid = new(0.6f, 0.2f, 0.8f, 1f);
    public static readonly Color cDarkRed = new(0.55f, 0f, 0f, 1f);
    public static readonly Color cDarkSalmon = new(0.91f, 0.59f, 0.48f, 1f);
    public static readonly Color cDarkSeaGreen = new(0.56f, 0.74f, 0.56f, 1f);
    public static readonly Color cDarkSlateBlue = new(0.28f, 0.24f, 0.55f, 1f);
    public static readonly Color cDarkSlateGray = new(0.18f, 0.31f, 0.31f, 1f);
    public static readonly Color cDarkTurquoise = new(0f, 0.81f, 0.82f, 1f);
    public static readonly Color cDarkViolet = new(0.58f, 0f, 0.83f, 1f);
    public static readonly Color cDeepPink = new(1f, 0.08f, 0.58f, 1f);
    public static readonly Color cDeepSkyBlue = new(0f, 0.75f, 1f, 1f);
    public static readonly Color cDimGray = new(0.41f, 0.41f, 0.41f, 1f);
    public static readonly Color cDodgerBlue = new(0.12f, 0.56f, 1f, 1f);
    public static readonly Color cFireBrick = new(0.7f, 0.13f, 0.13f, 1f);
    public static readonly Color cFloralWhite = new(1f, 0.98f, 0.94f, 1f);
    public static readonly Color cForestGreen = new(0.13f, 0.55f, 0.13f, 1f);
    public static readonly Color cFuchsia = new(1f, 0f, 1f, 1f);
    public static readonly Color cGainsboro = new(0.86f, 0.86f, 0.86f, 1f);
    public static readonly Color cGhostWhite = new(0.97f, 0.97f, 1f, 1f);
    public static readonly Color cGold = new(1f, 0.84f, 0f, 1f);
    public static readonly Color cGoldenRod = new(0.85f, 0.65f, 0.13f, 1f);
    public static readonly Color cGray = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color cGreen = new(0f, 0.5f, 0f, 1f);
    public static readonly Color cGreenYellow = new(0.68f, 1f, 0.18f, 1f);
    public static readonly Color cHoneyDew = new(0.94f, 1f, 0.94f, 1f);
    public static readonly Color cHotPink = new(1f, 0.41f, 0.71f, 1f);
    public static readonly Color cIndianRed = new(0.8f, 0.36f, 0.36f, 1f);
    public static readonly Color cIndigo = new(0.29f, 0f, 0.51f, 1f);
    public static readonly Color cIvory = new(1f, 1f, 0.94f, 1f);
    public static readonly Color cKhaki = new(0.94f, 0.9f, 0.55f, 1f);
    public static readonly Color cLavender = new(0.9f, 0.9f, 0.98f, 1f);
    public static readonly Color cLavenderBlush = new(1f, 0.94f, 0.96f, 1f);
    public static readonly Color cLawnGreen = new(0.49f, 0.99f, 0f, 1f);
    public static readonly Color cLemonChiffon = new(1f, 0.98f, 0.8f, 1f);
    public static readonly Color cLightBlue = new(0.68f, 0.85f, 0.9f, 1f);
    public static readonly Color cLightCoral = new(0.94f, 0.5f, 0.5f, 1f);
    public static readonly Color cLightCyan = new(0.88f, 1f, 1f, 1f);
    public static readonly Color cLightGoldenRodYellow = new(0.98f, 0.98f, 0.82f, 1f);
    public static readonly Color cLightGray = new(0.83f, 0.83f, 0.83f, 1f);
    public static readonly Color cLightGreen = new(0.56f, 0.93f, 0.56f, 1f);
    public static readonly Color cLightPink = new(1f, 0.71f, 0.76f, 1f);
    public static readonly Color cLightSalmon = new(1f, 0.63f, 0.48f, 1f);
    public static readonly Color cLightSeaGreen = new(0.13f, 0.7f, 0.67f, 1f);
    public static readonly Color cLightSkyBlue = new(0.53f, 0.81f, 0.98f, 1f);
    public static readonly Color cLightSlateGray = new(0.47f, 0.53f, 0.6f, 1f);
    public static readonly Color cLightSteelBlue = new(0.69f, 0.77f, 0.87f, 1f);
    public static readonly Color cLightYellow = new(1f, 1f, 0.88f, 1f);
    public static readonly Color cLime = new(0f, 1f, 0f, 1f);
    public static readonly Color cLimeGreen = new(0.2f, 0.8f, 0.2f, 1f);
    public static readonly Color cLinen = new(0.98f, 0.94f, 0.9f, 1f);
    public static readonly Color cMagenta = new(1f, 0f, 1f, 1f);
    public static readonly Color cMaroon = new(0.5f, 0f, 0f, 1f);
    public static readonly Color cMediumAquaMarine = new(0.4f, 0.8f, 0.67f, 1f);
    public static readonly Color cMediumBlue = new(0f, 0f, 0.8f, 1f);
    public static readonly Color cMediumOrchid = new(0.73f, 0.33f, 0.83f, 1f);
    public static readonly Color cMediumPurple = new(0.58f, 0.44f, 0.86f, 1f);
    public static readonly Color cMediumSeaGreen = new(0.24f, 0.7f, 0.44f, 1f);
    public static readonly Color cMediumSlateBlue = new(0.48f, 0.41f, 0.93f, 1f);
    public static readonly Color cMediumSpringGreen = new(0f, 0.98f, 0.6f, 1f);
    public static readonly Color cMediumTurquoise = new(0.28f, 0.82f, 0.8f, 1f);
    public static readonly Color cMediumVioletRed = new(0.78f, 0.08f, 0.52f, 1f);
    public static readonly Color cMidnightBlue = new(0.1f, 0.1f, 0.44f, 1f);
    public static readonly Color cMintCream = new(0.96f, 1f, 0.98f, 1f);
    public static readonly Color cMistyRose = new(1f, 0.89f, 0.88f, 1f);
    public static readonly Color cMoccasin = new(1f, 0.89f, 0.71f, 1f);
    public static readonly Color cNavajoWhite = new(1f, 0.87f, 0.68f, 1f);
    public static readonly Color cNavy = new(0f, 0f, 0.5f, 1f);
    public static readonly Color cOldLace = new(0.99f, 0.96f, 0.9f, 1f);
    public static readonly Color cOlive = new(0.5f, 0.5f, 0f, 1f);
    public static readonly Color cOliveDrab = new(0.42f, 0.56f, 0.14f, 1f);
    public static readonly Color cOrange = new(1f, 0.65f, 0f, 1f);
    public static readonly Color cOrangeRed = new(1f, 0.27f, 0f, 1f);
    public static readonly Color cOrchid = new(0.85f, 0.44f, 0.84f, 1f);
    public static readonly Color cPaleGoldenRod = new(0.93f, 0.91f, 0.67f, 1f);
    public static readonly Color cPaleGreen = new(0.6f, 0.98f, 0.6f, 1f);
    public static readonly Color cPaleTurquoise = new(0.69f, 0.93f, 0.93f, 1f);
    public static readonly Color cPaleVioletRed = new(0.86f, 0.44f, 0.58f, 1f);
    public static readonly Color cPapayaWhip = new(1f, 0.94f, 0.84f, 1f);
    public static readonly Color cPeachPuff = new(1f, 0.85f, 0.73f, 1f);
    public static readonly Color cPeru = new(0.8f, 0.52f, 0.25f, 1f);
    public static readonly Color cPink = new(1f, 0.75f, 0.8f, 1f);
    public static readonly Color cPlum = new(0.87f, 0.63f, 0.87f, 1f);
    public static readonly Color cPowderBlue = new(0.69f, 0.88f, 0.9f, 1f);
    public static readonly Color cPurple = new(0.5f, 0f, 0.5f, 1f);
    public static readonly Color cRebeccaPurple = new(0.4f, 0.2f, 0.6f, 1f);
    public static readonly Color cRed = new(1f, 0f, 0f, 1f);
    public static readonly Color cRosyBrown = new(0.74f, 0.56f, 0.56f, 1f);
    public static readonly Color cRoyalBlue = new(0.25f, 0.41f, 0.88f, 1f);
    public static readonly Color cSaddleBrown = new(0.55f, 0.27f, 0.07f, 1f);
    public static readonly Color cSalmon = new(0.98f, 0.5f, 0.45f, 1f);
    public static readonly Color cSandyBrown = new(0.96f, 0.64f, 0.38f, 1f);
    public static readonly Color cSeaGreen = new(0.18f, 0.55f, 0.34f, 1f);
    public static readonly Color cSeaShell = new(1f, 0.96f, 0.93f, 1f);
    public static readonly Color cSienna = new(0.63f, 0.32f, 0.18f, 1f);
    public static readonly Color cSilver = new(0.75f, 0.75f, 0.75f, 1f);
    public static readonly Color cSkyBlue = new(0.53f, 0.81f, 0.92f, 1f);
    public static readonly Color cSlateBlue = new(0.42f, 0.35f, 0.8f, 1f);
    public static readonly Color cSlateGray = new(0.44f, 0.5f, 0.56f, 1f);
    public static readonly Color cSnow = new(1f, 0.98f, 0.98f, 1f);
    public static readonly Color cSpringGreen = new(0f, 1f, 0.5f, 1f);
    public static readonly Color cSteelBlue = new(0.27f, 0.51f, 0.71f, 1f);
    public static readonly Color cTan = new(0.82f, 0.71f, 0.55f, 1f);
    public static readonly Color cTeal = new(0f, 0.5f, 0.5f, 1f);
    public static readonly Color cThistle = new(0.85f, 0.75f, 0.85f, 1f);
    public static readonly Color cTomato = new(1f, 0.39f, 0.28f, 1f);
    public static readonly Color cTurquoise = new(0.25f, 0.88f, 0.82f, 1f);
    public static readonly Color cViolet = new(0.93f, 0.51f, 0.93f, 1f);
    public static readonly Color cWheat = new(0.96f, 0.87f, 0.7f, 1f);
    public static readonly Color cWhite = new(1f, 1f, 1f, 1f);
    public static readonly Color cWhiteSmoke = new(0.96f, 0.96f, 0.96f, 1f);
    public static readonly Color cYellow = new(1f, 1f, 0f, 1f);
    public static readonly Color cYellowGreen = new(0.6f, 0.8f, 0.2f, 1f);

    /// <summary>The colour's bytes as upper-case hexadecimal: alpha (when asked), red, green, blue.</summary>
    public static string ToHex(Color c, bool alpha = true) => ToHex((Color32)c, alpha);

    public static string ToHex(Color32 color, bool alpha = true) =>
        alpha ? $"{color.a:X2}{color.r:X2}{color.g:X2}{color.b:X2}" : $"{color.r:X2}{color.g:X2}{color.b:X2}";

    /// <summary>A mask: the colour's channel where the flag is above 0, else −1.</summary>
    public static Color Selected(Color color, int r, int g, int b, int a) =>
        new(r > 0 ? color.r : -1f, g > 0 ? color.g : -1f, b > 0 ? color.b : -1f, a > 0 ? color.a : -1f);

    /// <summary>Each channel of <paramref name="v"/> that is 0 or more replaces the colour's.</summary>
    public static Color SelectiveSet(Color color, Color v) =>
        new(v.r >= 0f ? v.r : color.r, v.g >= 0f ? v.g : color.g, v.b >= 0f ? v.b : color.b, v.a >= 0f ? v.a : color.a);

    public static Color From(System.Numerics.Vector3 c) => new(c.X, c.Y, c.Z, 1f);

    public static Color From(float v) => new(v, v, v, v);

    public static Color From(float v, float alpha) => new(v, v, v, alpha);
}
