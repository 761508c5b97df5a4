namespace Quillmark.Data;

/// <summary>
/// The fixed table from a program type to the <see cref="DbType"/> under which a value of that type is bound.
/// </summary>
/// <remarks>
/// The table is filled once, by the static initialization, and only read afterwards; it is safe to use from
/// any thread.
/// </remarks>
public static class DataType
{
    static DataType()
    {
        Map<int>.DbType = Data.DbType.Int32;
        Map<int?>.DbType = Data.DbType.Int32;
        Map<short>.DbType = Data.DbType.Int16;
        Map<short?>.DbType = Data.DbType.Int16;
        Map<long>.DbType = Data.DbType.Int64;
        Map<long?>.DbType = Data.DbType.Int64;
        // A character binds as the integer of its code unit, not as a one-letter text.
        Map<char>.DbType = Data.DbType.SByte;
        Map<char?>.DbType = Data.DbType.SByte;
        Map<byte>.DbType = Data.DbType.Byte;
        Map<byte?>.DbType = Data.DbType.Byte;
        Map<bool>.DbType = Data.DbType.Boolean;
        Map<bool?>.DbType = Data.DbType.Boolean;
        Map<float>.DbType = Data.DbType.Single;
        Map<float?>.DbType = Data.DbType.Single;
        Map<double>.DbType = Data.DbType.Double;
        Map<double?>.DbType = Data.DbType.Double;
        Map<decimal>.DbType = Data.DbType.Decimal;
        Map<decimal?>.DbType = Data.DbType.Decimal;
        Map<DateTime>.DbType = Data.DbType.DateTime;
        Map<DateTime?>.DbType = Data.DbType.DateTime;
        Map<string>.DbType = Data.DbType.String;
        Map<byte[]>.DbType = Data.DbType.Binary;
    }

    /// <summary>The parameter type of values of type <typeparamref name="T"/>.</summary>
    /// <typeparam name="T">A program type of the table.</typeparam>
    /// <returns>The type's <see cref="DbType"/>.</returns>
    /// <exception cref="InvalidOperationException">"Type {0} not supported": the table has no entry for T.</exception>
    public static DbType ToDbType<T>() =>
        Map<T>.DbType ?? throw new InvalidOperationException(TypeNames.NotSupported(typeof(T)));

    private static class Map<T>
    {
        private static DbType? _dbType;

        public static DbType? DbType
        {
            get => _dbType;
            set => _dbType = value;
        }
    }
}
