namespace Vorlanx.Engine.UI;

/// <summary>Measures text in canvas units. The host supplies one backed by its fonts.</summary>
public interface ITextMeasurer
{
    float Measure(string text, float fontSize, bool bold);

    /// <summary>
    /// How many lines the text takes wrapped to the width. The host's fonts break lines as they are drawn; this
    /// estimate breaks at newlines, spaces and zero-width spaces only.
    /// </summary>
    int LineCount(string text, float fontSize, float width, bool bold)
    {
        var lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            lines++;
            var line = "";
            foreach (var word in Words(paragraph))
            {
                var joined = line + word;
                if (line.Length > 0 && Measure(joined.TrimEnd(), fontSize, bold) > width)
                {
                    lines++;
                    line = word.TrimStart();
                }
                else line = joined;
            }
        }
        return lines;
    }

    // Each word with the space or zero-width space after it.
    private static IEnumerable<string> Words(string paragraph)
    {
        var start = 0;
        for (var i = 0; i < paragraph.Length; i++)
        {
            if (paragraph[i] is not (' ' or '\u200B')) continue;
            yield return paragraph[start..(i + 1)];
            start = i + 1;
        }
        if (start < paragraph.Length) yield return paragraph[start..];
    }
}
