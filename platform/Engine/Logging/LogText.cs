using System.Globalization;
using System.Text;

namespace Prismhop.Engine;

/// <summary>Small helpers for log lines that read well.</summary>
public static class LogText
{
    /// <summary>"1 frame", "2 frames".</summary>
    public static string Count(long n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";

    /// <summary>
    /// The text with every control character but line breaks and tabs written as \xHH: lines quote
    /// what damaged files and servers hold, and raw escape codes would steer the player's terminal.
    /// Text without any comes back as it is.
    /// </summary>
    public static string Printable(string text)
    {
        int first = 0;
        while (first < text.Length && !Hidden(text[first])) first++;
        if (first == text.Length) return text;
        var printable = new StringBuilder(text.Length + 16);
        printable.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (Hidden(c)) printable.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else printable.Append(c);
        }
        return printable.ToString();
    }

    static bool Hidden(char c) => char.IsControl(c) && c != '\n' && c != '\t';
}
