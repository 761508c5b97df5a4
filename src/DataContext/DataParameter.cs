namespace Quillmark.Data;

/// <summary>One entry of a statement's parameter list.</summary>
/// <param name="Name">The name as the caller wrote it, prefix character included when given.</param>
/// <param name="DbType">The type that decides how the value is bound.</param>
/// <param name="Value">The value; <see cref="FieldValue.Null"/> binds NULL.</param>
public readonly record struct DataParameter(string Name, DbType DbType, FieldValue Value);
