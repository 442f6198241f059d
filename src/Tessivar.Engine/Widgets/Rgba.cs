/*
 * An immutable colour compared channel by channel; its methods return new values and leave the
 * receiver unchanged.
 */
namespace Tessivar.Engine;

/// <summary>A colour with 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    /// <summary>
    /// Black underneath, so Lerp halfway to White gives grey 127 at alpha 127.
    /// </summary>
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// The casts keep one byte each: 0x3A6EA5 gives 58, 110, 165; bits above 23 are dropped, never
    /// read as alpha.
    /// </summary>
    public static Rgba Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Rgba WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Mixes towards <paramref name="other"/> by t in [0, 1].</summary>
    public Rgba Lerp(Rgba other, float t) => new(
        (byte)(R + (other.R - R) * t), (byte)(G + (other.G - G) * t),
        (byte)(B + (other.B - B) * t), (byte)(A + (other.A - A) * t));
}
