using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Brickshot.Bench;

/// <summary>A custom summary column: a name, a legend and how to compute a case's value.</summary>
public abstract class SummaryColumn : IColumn
{
    protected SummaryColumn(string name, string legend)
    {
        ColumnName = name;
        Legend = legend;
    }

    public string Id => GetType().Name;
    public string ColumnName { get; }
    public string Legend { get; }
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;

    /// <summary>The value shown for the case, or none when it cannot be computed.</summary>
    protected abstract string? Value(Summary summary, BenchmarkCase benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => Value(summary, benchmarkCase) ?? "NA";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    protected static string Format(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    protected static double? MeanOf(Summary summary, BenchmarkCase benchmarkCase) => summary[benchmarkCase]?.ResultStatistics?.Mean;
}

/// <summary>The spread of a case's iterations: their standard deviation over their mean.</summary>
public sealed class SpreadColumn() : SummaryColumn("Spread", "Standard deviation of the iterations over their mean")
{
    protected override string? Value(Summary summary, BenchmarkCase benchmarkCase) =>
        summary[benchmarkCase]?.ResultStatistics is { } s && s.Mean > 0 ? Format(100 * s.StandardDeviation / s.Mean, "0.0") + "%" : null;
}
