namespace Snugfit.TrackingService.Storage;

/// <summary>
/// An insert of plain rows into one table that nothing else in the transaction reads back: written
/// as one statement per row where statements run at once (SQLite), and as one statement for all of a
/// transaction's rows where they travel together (PostgreSQL, through unnest of one array per column).
/// </summary>
public sealed class RowInsert
{
    public RowInsert(string table, params (string Name, ColumnKind Kind)[] columns)
    {
        Table = table;
        Columns = columns.Select(c => c.Name).ToArray();
        Kinds = columns.Select(c => c.Kind).ToArray();
        var names = string.Join(", ", Columns);
        SingleRowSql = $"INSERT INTO {table}({names}) VALUES({string.Join(", ", Columns.Select(c => "@" + c))})";
        AllRowsSql = $"INSERT INTO {table}({names}) SELECT * FROM unnest({string.Join(", ", Columns.Select(c => "@" + c))})";
    }

    public string Table { get; }
    public string[] Columns { get; }
    public ColumnKind[] Kinds { get; }
    public string SingleRowSql { get; }
    public string AllRowsSql { get; }

    /// <summary>One array per column holding every row's value, typed for the column.</summary>
    public (string Name, object? Value)[] ColumnArrays(List<object?[]> rows)
    {
        var parameters = new (string, object?)[Columns.Length];
        for (var c = 0; c < Columns.Length; c++)
        {
            Array column = Kinds[c] switch
            {
                ColumnKind.Text => new string?[rows.Count],
                ColumnKind.Integer => new int?[rows.Count],
                ColumnKind.BigInt => new long?[rows.Count],
                _ => new double?[rows.Count],
            };
            for (var r = 0; r < rows.Count; r++)
                column.SetValue(rows[r][c], r);
            parameters[c] = ("@" + Columns[c], column);
        }
        return parameters;
    }

    /// <summary>The row's values as parameters of <see cref="SingleRowSql"/>.</summary>
    public (string Name, object? Value)[] RowParameters(object?[] values)
    {
        if (values.Length != Columns.Length)
            throw new ArgumentException($"{Table} takes {Columns.Length} values, not {values.Length}", nameof(values));
        var parameters = new (string, object?)[Columns.Length];
        for (var c = 0; c < Columns.Length; c++)
            parameters[c] = ("@" + Columns[c], values[c]);
        return parameters;
    }
}
