/*
 * Adds a column to BenchmarkDotNet's summary that divides a benchmark's mean time by a fixed item
 * count. A benchmark class uses it through a config derived from PerItemConfig, which passes on
 * the column title and the count.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Hall.Bench.Core;

/// <summary>The mean time of one operation divided by the items it handles: "ns per timer".</summary>
public sealed class PerItemColumn(string columnName, int items) : IColumn
{
    /// <summary>
    /// Includes the title, so that columns with different titles have different ids.
    /// </summary>
    public string Id => nameof(PerItemColumn) + columnName;

    public string ColumnName => columnName;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => $"Mean time of one operation divided by {items} items, in nanoseconds";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        GetValue(summary, benchmarkCase, SummaryStyle.Default);

    /// <summary>
    /// Ignores the style, so the value stays in nanoseconds whatever unit the other columns use.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        // A benchmark without results shows "NA". A mean of 25,000 ns over 10,000 items shows
        // "2.500".
        return statistics == null ? "NA" : (statistics.Mean / items).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}

/// <summary>Adds a per-item column to a benchmark class.</summary>
public class PerItemConfig : ManualConfig
{
    protected PerItemConfig(string columnName, int items) => AddColumn(new PerItemColumn(columnName, items));
}
