using System.Globalization;

namespace Kerbside.Bench;

/// <summary>One measured number, printed as "name value unit", or "name unavailable (why)" when it could not be taken.</summary>
public readonly record struct Figure(string name, double? value, string unit, string why = null)
{
    public static Figure Unavailable(string name, string why) => new(name, null, null, why);

    public override string ToString() => value.HasValue
        ? string.Create(CultureInfo.InvariantCulture, $"{name} {Math.Round(value.Value, 2)} {unit}")
        : $"{name} unavailable ({why})";
}

/// <summary>A group of figures measured together; add a class per group and list it in Program.</summary>
public interface IBenchmark
{
    IEnumerable<Figure> Run(BenchContext context);
}
