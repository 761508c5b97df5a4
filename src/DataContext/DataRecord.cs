using System.Collections.ObjectModel;

namespace Quillmark.Data;

/// <summary>
/// The view of the current row that a row reader receives: columns found by name regardless of letter case,
/// values converted to the type the caller asks for.
/// </summary>
/// <remarks>
/// One record serves every row of one <c>ReadAll</c>: each row overwrites the values of the previous one, so a
/// row reader must copy what it keeps. A record is used on the thread of the <c>ReadAll</c> that made it.
/// </remarks>
public class DataRecord
{
    private Dictionary<string, int>? _fieldNameLookup;
    private FieldValue[]? _values;

    /// <summary>Creates a record with no column lookup and no values; both come with the first row.</summary>
    public DataRecord()
    {
    }

    /// <summary>A read-only view of the column lookup: column name to position, names compared ignoring letter case.</summary>
    /// <exception cref="InvalidOperationException">The record has not read a row yet.</exception>
    public IReadOnlyDictionary<string, int> FieldNameLookup =>
        new ReadOnlyDictionary<string, int>(_fieldNameLookup ?? throw NoRow());

    /// <summary>
    /// Moves <paramref name="reader"/> to its next row and takes that row into the record. The first row builds
    /// the column lookup and the value array.
    /// </summary>
    /// <param name="reader">The row cursor of the running query.</param>
    /// <returns>True when a row was taken; false when there is no further row (the record is then unchanged).</returns>
    /// <exception cref="ArgumentException">Two result columns have the same name, ignoring letter case.</exception>
    public virtual bool Read(RowCursor reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (!reader.MoveNext())
        {
            return false;
        }

        InitFieldNameLookup(reader);
        _values ??= new FieldValue[_fieldNameLookup!.Count];
        reader.CopyRow(_values);
        return true;
    }

    /// <summary>
    /// The value of the named column as <typeparamref name="T"/>; <paramref name="defaultValue"/> when it is NULL.
    /// </summary>
    /// <typeparam name="T">
    /// The type wanted: the column's own kind, <see cref="FieldValue"/> for the value itself, or one of
    /// <see cref="int"/>, <see cref="bool"/>, <see cref="byte"/>, <see cref="char"/>, <see cref="short"/>,
    /// <see cref="DateTime"/>, <see cref="float"/>, <see cref="double"/> and <see cref="decimal"/>, which other
    /// kinds are converted to.
    /// </typeparam>
    /// <param name="name">The column's name, in any letter case.</param>
    /// <param name="defaultValue">The result for a NULL value.</param>
    /// <returns>The value; T's default when no column has that name.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="InvalidOperationException">
    /// The record has not read a row yet, or "Type {0} not supported": T is neither the value's kind nor a type
    /// the value converts to.
    /// </exception>
    /// <exception cref="InvalidCastException">The value's kind cannot become T.</exception>
    /// <exception cref="FormatException">A text cannot be read as T.</exception>
    /// <exception cref="OverflowException">The value lies outside T's range.</exception>
    public T? Get<T>(string name, T? defaultValue = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        var lookup = _fieldNameLookup ?? throw NoRow();
        return lookup.TryGetValue(name, out var index) ? Get(index, defaultValue) : default;
    }

    /// <summary>
    /// The value of the column at <paramref name="index"/> as <typeparamref name="T"/>; <paramref name="defaultValue"/>
    /// when it is NULL.
    /// </summary>
    /// <typeparam name="T">The type wanted, as for <see cref="Get{T}(string, T)"/>.</typeparam>
    /// <param name="index">The column's position, from 0.</param>
    /// <param name="defaultValue">The result for a NULL value.</param>
    /// <returns>The value.</returns>
    /// <exception cref="IndexOutOfRangeException"><paramref name="index"/> lies outside the row.</exception>
    /// <exception cref="InvalidOperationException">
    /// The record has not read a row yet, or "Type {0} not supported".
    /// </exception>
    /// <exception cref="InvalidCastException">The value's kind cannot become T.</exception>
    /// <exception cref="FormatException">A text cannot be read as T.</exception>
    /// <exception cref="OverflowException">The value lies outside T's range.</exception>
    public T? Get<T>(int index, T? defaultValue = default)
    {
        var values = _values ?? throw NoRow();
        ref readonly var value = ref values[index];
        return value.IsNull ? defaultValue : Cast<T>(value);
    }

    /// <summary>
    /// Builds the column lookup from the cursor's column names when there is none yet.
    /// </summary>
    /// <param name="reader">The row cursor of the running query.</param>
    /// <returns>True when the lookup was built now; false when it already existed.</returns>
    /// <exception cref="ArgumentException">
    /// Two result columns have the same name, ignoring letter case; the lookup keeps the names before it.
    /// </exception>
    protected bool InitFieldNameLookup(RowCursor reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (_fieldNameLookup is not null)
        {
            return false;
        }

        var count = reader.FieldCount;
        var lookup = new Dictionary<string, int>(count, StringComparer.OrdinalIgnoreCase);
        _fieldNameLookup = lookup;
        for (var i = 0; i < count; i++)
        {
            lookup.Add(reader.GetName(i), i);
        }

        return true;
    }

    private static T Cast<T>(in FieldValue value)
    {
        if (value.TryGetExact<T>(out var exact))
        {
            return exact;
        }

        if (FieldValue.IsConvertibleTarget<T>())
        {
            return value.ConvertTo<T>();
        }

        throw new InvalidOperationException(TypeNames.NotSupported(typeof(T)));
    }

    private static InvalidOperationException NoRow() => new("The record has not read a row yet.");
}
