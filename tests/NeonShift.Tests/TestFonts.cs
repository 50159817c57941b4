namespace NeonShift.Tests;

/// <summary>The font the tests measure and damage: DejaVu Sans Bold, from Debian's fonts-dejavu-core.</summary>
internal static class TestFonts
{
    private const string DejaVuBoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>The font's path; without the font a test fails with one line naming what to install.</summary>
    public static string DejaVuBold => File.Exists(DejaVuBoldPath) ? DejaVuBoldPath
        : throw new FileNotFoundException($"the DejaVu fonts are missing ({DejaVuBoldPath}): sudo apt-get install fonts-dejavu-core");
}
