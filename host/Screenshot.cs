using Platform;

namespace VoxletHost;

/// <summary>The screen as the last frame left it, written as a PNG so that a person can look at it.</summary>
internal static class Screenshot
{
    public static bool Write(string file)
    {
        var picture = ScreenCapture.Capture();
        try
        {
            File.WriteAllBytes(file, ImageCodec.EncodeToPng(picture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("Cannot write the screenshot " + file + ": " + e.Message);
            return false;
        }
        Console.WriteLine("Screenshot: " + file + " (" + picture.width + "x" + picture.height + ", painted from " + ScreenCapture.LastElements.Count + " elements)");
        return true;
    }
}
