using NeonShift.ScreenCheck;

// Compares drawn screens with their reference pictures: ScreenCheck REFERENCE DRAWN [DIFFERENCE.png].
// Prints one line; exit code 0 when the screen matches, 1 when it doesn't, 2 for files that can't be read.
if (args.Length is < 2 or > 3)
{
    Console.Error.WriteLine("usage: NeonShift.ScreenCheck REFERENCE.png DRAWN.png [DIFFERENCE.png]");
    return 2;
}
Picture reference, drawn;
try
{
    reference = Png.Read(args[0]);
    drawn = Png.Read(args[1]);
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"screen check: {e.Message}");
    return 2;
}
var c = Comparison.Of(reference, drawn);
string name = Path.GetFileNameWithoutExtension(args[0]);
if (!c.SameSize)
{
    Console.WriteLine($"{name}: drawn {drawn.Width}x{drawn.Height}, the reference is {reference.Width}x{reference.Height}");
    return 1;
}
Console.WriteLine($"{name}: {c.Share * 100:0.000} % of pixels differ by more than {Comparison.Tolerance} ({c.Differing}){(c.Passes ? "" : $", more than {Comparison.MaxShare * 100:0.0} %")}");
if (!c.Passes && args.Length == 3) Png.Write(args[2], c.Difference!);
return c.Passes ? 0 : 1;
