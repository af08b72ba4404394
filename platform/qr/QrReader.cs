using ZXing;
using ZXing.Common;

namespace Platform;

/// <summary>
/// The QR-code reader: decodes a block of RGBA pixels to the text of the QR code it shows, or none.
/// The luminance is taken from red, green and blue alone (the alpha byte is ignored: an app that hands
/// over alpha 1 would otherwise see a blank picture), codes may be turned and light on dark, and only
/// QR codes are looked for. Safe for several threads: one decode runs at a time. It records how many
/// decodes it was asked for and the most that were asked for at once; <see cref="BeforeDecode"/> lets
/// a test hold a decode or make it fail.
/// </summary>
public sealed class QrReader
{
    /// <summary>A look at the pixels of a decode, on the thread that decodes, before the reader reads them.</summary>
    public delegate void DecodeHook(ReadOnlySpan<byte> rgba, int width, int height);

    private readonly BarcodeReaderGeneric reader;
    private readonly object gate = new();
    private byte[] pixels = [];
    private int decodes, inside, mostAtOnce;

    /// <param name="autoRotate">Also try the picture turned.</param>
    /// <param name="tryInverted">Also try light codes on a dark ground.</param>
    public QrReader(bool autoRotate = true, bool tryInverted = true)
    {
        reader = new BarcodeReaderGeneric
        {
            AutoRotate = autoRotate,
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryInverted = tryInverted },
        };
    }

    /// <summary>Runs at the start of every decode (tests hold a decode there, or throw to make it fail).</summary>
    public DecodeHook? BeforeDecode { get; set; }

    /// <summary>Decodes asked for.</summary>
    public int Decodes => Volatile.Read(ref decodes);

    /// <summary>The most decodes that were asked for at the same time.</summary>
    public int MostAtOnce => Volatile.Read(ref mostAtOnce);

    /// <summary>
    /// The text of the QR code in <paramref name="rgba"/> (four bytes per pixel, <paramref name="width"/> ×
    /// <paramref name="height"/>), or null when it shows none. The reader's own failures reach the caller.
    /// </summary>
    /// <exception cref="ArgumentException">The pixels do not fill the size.</exception>
    public string? Decode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < 4L * width * height)
            throw new ArgumentException("a " + width + "×" + height + " picture needs " + 4L * width * height + " bytes, not " + rgba.Length, nameof(rgba));
        Interlocked.Increment(ref decodes);
        int now = Interlocked.Increment(ref inside);
        for (int most = mostAtOnce; now > most; most = mostAtOnce)
            if (Interlocked.CompareExchange(ref mostAtOnce, now, most) == most) break;
        try
        {
            BeforeDecode?.Invoke(rgba, width, height);
            lock (gate)
            {
                int n = 4 * width * height;
                if (pixels.Length != n) pixels = new byte[n];
                rgba[..n].CopyTo(pixels);
                return reader.Decode(new RGBLuminanceSource(pixels, width, height, RGBLuminanceSource.BitmapFormat.RGB32))?.Text;
            }
        }
        finally
        {
            Interlocked.Decrement(ref inside);
        }
    }
}
