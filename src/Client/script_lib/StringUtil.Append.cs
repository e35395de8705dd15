using System.Globalization;
using System.Text;

/// <summary>Joining texts for the scripts. From Lua a table takes the values form (it reads any element).</summary>
public static partial class StringUtil
{
    /// <summary>The values' text forms in order (numbers as scripts write them); absent ones add nothing.</summary>
    public static string Append(object?[]? args)
    {
        if (args == null) return string.Empty;
        var sb = new StringBuilder();
        foreach (var a in args)
            if (a is bool b) sb.Append(b ? "true" : "false");
            else if (a != null) sb.Append(Convert.ToString(a, CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>The texts in order; absent ones add nothing.</summary>
    public static string Append(string?[]? args)
    {
        if (args == null) return string.Empty;
        return string.Concat(args);
    }
}
