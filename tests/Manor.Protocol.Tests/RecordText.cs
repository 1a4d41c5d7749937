using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Manor.Protocol.Tests;

/// <summary>Renders a record field by field, arrays by content, so two records compare by value with a readable diff.</summary>
internal static class RecordText
{
    public static string Describe(object record)
    {
        IEnumerable<string> fields = record.GetType()
            .GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken)
            .Select(f => $"{f.Name}={Value(f.GetValue(record))}");
        return $"{record.GetType().Name} {{ {string.Join("; ", fields)} }}";
    }

    private static string Value(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IEnumerable items => $"[{string.Join(", ", items.Cast<object?>().Select(Value))}]",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
