namespace Snugfit.TrackingService.Storage;

/// <summary>The column types a <see cref="RowInsert"/> writes.</summary>
public enum ColumnKind
{
    Text,
    Integer,
    BigInt,
    Double,
}
