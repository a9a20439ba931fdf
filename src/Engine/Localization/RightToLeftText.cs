using System.Text;

namespace Engine.Localization;

/// <summary>
/// Prepares right-to-left text for a renderer that lays glyphs out left to right: each line's runs are put in
/// visual order, right-to-left runs reversed, while numbers and embedded left-to-right words keep their own order.
/// Letter joining of scripts such as Arabic is left to the font.
/// </summary>
public static class RightToLeftText
{
    public static string Fix(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var lines = text.Split('\n');
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0) sb.Append('\n');
            FixLine(lines[i], sb);
        }
        return sb.ToString();
    }

    static bool IsLeftToRight(char c) => char.IsAsciiLetterOrDigit(c) || (char.IsLetterOrDigit(c) && !IsRtlChar(c));

    static bool IsRtlChar(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    static void FixLine(string line, StringBuilder sb)
    {
        // Runs of left-to-right characters (with the punctuation between them, such as "3.5" or "e-mail") stay intact;
        // everything else is mirrored character by character.
        var runs = new List<(int Start, int Length, bool Ltr)>();
        int i = 0;
        while (i < line.Length)
        {
            if (IsLeftToRight(line[i]))
            {
                int start = i;
                int end = i + 1;
                int j = i + 1;
                while (j < line.Length)
                {
                    if (IsLeftToRight(line[j])) { end = j + 1; j++; continue; }
                    if (line[j] is '.' or ',' or ':' or '-' or '/' or '%' or ' ' or '\'' && j + 1 < line.Length && ContinuesLtr(line, j)) { j++; continue; }
                    break;
                }
                runs.Add((start, end - start, true));
                i = end;
            }
            else
            {
                int start = i;
                while (i < line.Length && !IsLeftToRight(line[i])) i++;
                runs.Add((start, i - start, false));
            }
        }
        for (int r = runs.Count - 1; r >= 0; r--)
        {
            var (start, length, ltr) = runs[r];
            if (ltr) sb.Append(line, start, length);
            else for (int k = start + length - 1; k >= start; k--) sb.Append(Mirror(line[k]));
        }
    }

    static bool ContinuesLtr(string line, int j)
    {
        // A separator belongs to the left-to-right run only if more left-to-right text follows before any right-to-left letter.
        for (int k = j + 1; k < line.Length; k++)
        {
            if (IsLeftToRight(line[k])) return true;
            if (IsRtlChar(line[k])) return false;
        }
        return false;
    }

    static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        _ => c,
    };
}
