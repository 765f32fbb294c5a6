/*
 * Works out one summary column from results that are already measured. The private scale lookup
 * decides which cases take part, and the value method uses it to find the baseline case, then
 * divides the two medians. Nothing is kept between calls, so each cell searches the summary's
 * cases again.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tidehold.Bench;

/// <summary>A case's median over the median of the same benchmark at the smallest value of its one numeric
/// parameter (the 20-enemy frame for the crowds): how the cost grows with the crowd.</summary>
internal sealed class RatioToSmallestColumn : IColumn
{
    public string Id => nameof(RatioToSmallestColumn);
    public string ColumnName => "Ratio";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Median over the median at the smallest parameter value (the fewest enemies)";

    public bool IsAvailable(Summary summary) => summary.BenchmarksCases.Any(c => Scale(c) is not null);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (Scale(benchmarkCase) is not { } scale) return "-";
        BenchmarkCase? smallest = null;
        foreach (var other in summary.BenchmarksCases)
        {
            // The case itself passes this test too, so the smallest size is its own baseline and
            // shows 1.00 x.
            if (other.Descriptor != benchmarkCase.Descriptor || Scale(other) is not { } s) continue;
            if (smallest is null || s < Scale(smallest)) smallest = other;
        }
        double? median = summary[benchmarkCase]?.ResultStatistics?.Median;
        double? baseline = smallest is null ? null : summary[smallest]?.ResultStatistics?.Median;
        // The pattern rejects a null, zero or NaN baseline, so the division below never sees one.
        if (median is null || baseline is not > 0) return "?";
        // Medians of 30 and 12 give 2.50 x, with the decimal separator of the current culture.
        return (median.Value / baseline.Value).ToString("0.00") + " x";
    }

    private static double? Scale(BenchmarkCase c)
    {
        var items = c.Parameters.Items;
        // With several parameters, no single number orders the cases.
        if (items.Count != 1) return null;
        // Other types, even long or float, count as no scale and show a dash.
        return items[0].Value switch
        {
            int i => i,
            double d => d,
            _ => null,
        };
    }

    public override string ToString() => ColumnName;
}
