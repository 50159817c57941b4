namespace NeonShift.Engine;

/// <summary>How a label's text breaks into lines: at line breaks and, when wrapping, at spaces so that each line
/// fits the width. The window measures with its font; the layout checks measure the same way, so both agree.</summary>
public static class TextWrap
{
    /// <summary>
    /// The width a label's text is fitted to in a box <paramref name="width"/> wide: a button's caption keeps a
    /// margin of 40 % of its size from either side, so that a long caption never touches the frame.
    /// </summary>
    public static float FitWidth(float width, float size, bool onButton) => onButton ? Math.Max(size, width - 0.5f * size) : width;

    public static List<string> Lines(string text, float width, bool wrap, Func<string, float> measure)
    {
        var result = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap) { result.Add(para); continue; }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > width) { result.Add(line); line = word; }
                else line = candidate;
            }
            result.Add(line);
        }
        return result;
    }
}
