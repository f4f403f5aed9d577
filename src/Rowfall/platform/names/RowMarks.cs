namespace Rowfall.Platform;

/// <summary>The sprites of the row marks, one shape per row colour family (0 to 5).</summary>
public static class RowMarks
{
    public static readonly IReadOnlyList<string> Names =
        ["row_mark_circle", "row_mark_triangle", "row_mark_square", "row_mark_diamond", "row_mark_star", "row_mark_cross"];
}
