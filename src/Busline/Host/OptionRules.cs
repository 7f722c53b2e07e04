using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Busline.Desktop.Host;

/// <summary>
/// How every option of the command line checks its value: the option parses its own text, so a word where a number
/// belongs, a number too large for its type and a number out of range are all refused the same way, with one line
/// "--NAME must be RULE; 'TEXT' is not." and exit code 2 (see <see cref="Program"/>). Validators that read a parsed
/// number would throw on a value that did not parse; options use these rules instead:
/// <code>new Option&lt;int?&gt;("--level").WholeNumber(1, 10, "a level from 1 to 10")</code>
/// </summary>
internal static class OptionRules
{
    /// <summary>Whole numbers from <paramref name="min"/> to <paramref name="max"/> that <paramref name="accept"/> (if given) takes.</summary>
    public static Option<int> WholeNumber(this Option<int> option, int min, int max, string rule, Func<int, bool>? accept = null)
    {
        option.CustomParser = r => ParseWhole(r, option.Name, min, max, rule, accept) ?? 0;
        return option;
    }

    /// <inheritdoc cref="WholeNumber(Option{int}, int, int, string, Func{int, bool}?)"/>
    public static Option<int?> WholeNumber(this Option<int?> option, int min, int max, string rule, Func<int, bool>? accept = null)
    {
        option.CustomParser = r => ParseWhole(r, option.Name, min, max, rule, accept);
        return option;
    }

    /// <summary>Finite numbers from <paramref name="min"/> to <paramref name="max"/> (decimal point, never a comma).</summary>
    public static Option<double> Number(this Option<double> option, double min, double max, string rule)
    {
        option.CustomParser = r => ParseNumber(r, option.Name, min, max, rule) ?? 0;
        return option;
    }

    /// <inheritdoc cref="Number(Option{double}, double, double, string)"/>
    public static Option<float> Number(this Option<float> option, float min, float max, string rule)
    {
        option.CustomParser = r => (float)(ParseNumber(r, option.Name, min, max, rule) ?? 0);
        return option;
    }

    /// <summary>Text that <paramref name="accept"/> takes (an empty value is refused unless it does).</summary>
    public static Option<string?> Text(this Option<string?> option, Func<string, bool> accept, string rule)
    {
        option.CustomParser = r =>
        {
            if (Token(r) is not string text) return null;
            if (accept(text)) return text;
            r.AddError(Refusal(option.Name, rule, text));
            return null;
        };
        return option;
    }

    /// <summary>A folder to use or make: not empty or blank (that would silently mean the default) and not a file.</summary>
    public static Option<string?> Folder(this Option<string?> option) =>
        option.Text(static d => d.Trim().Length > 0 && !File.Exists(d), "a folder, not empty and not a file");

    /// <summary>The one line that refuses a value.</summary>
    public static string Refusal(string optionName, string rule, string text) => $"{optionName} must be {rule}; '{text}' is not.";

    private static string? Token(ArgumentResult r) => r.Tokens.Count == 0 ? null : r.Tokens[^1].Value;

    private static int? ParseWhole(ArgumentResult r, string name, int min, int max, string rule, Func<int, bool>? accept)
    {
        if (Token(r) is not string text) return null;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int v)
            && v >= min && v <= max && (accept == null || accept(v)))
            return v;
        r.AddError(Refusal(name, rule, text));
        return null;
    }

    private static double? ParseNumber(ArgumentResult r, string name, double min, double max, string rule)
    {
        if (Token(r) is not string text) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= min && v <= max)
            return v;
        r.AddError(Refusal(name, rule, text));
        return null;
    }
}
