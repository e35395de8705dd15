using System.Globalization;
using System.Text;

/// <summary>Joining texts for the scripts.</summary>
public static partial class StringUtil
{
    /// <summary>The texts in order; absent ones add nothing.</summary>
    public static string Append(string?[]? args)
    {
        if (args == null) return string.Empty;
        return string.Concat(args);
    }

    /// <summary>The values' text forms in order (numbers as scripts write them); absent ones add nothing.</summary>
    public static string Append(object?[]? args)
    {
        if (args == null) return string.Empty;
        var sb = new StringBuilder();
        foreach (var a in args)
            if (a != null) sb.Append(Convert.ToString(a, CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
