/*
 * Builds a type's name by recursion: array elements and generic arguments go back through Of until
 * a plain type ends the descent.
 */
using System.Globalization;
using System.Text;

namespace Quillmark.Data;

/// <summary>Readable full names of types for error messages, generic arguments written in angle brackets.</summary>
internal static class TypeNames
{
    public static string NotSupported(Type type) =>
        string.Format(CultureInfo.InvariantCulture, "Type {0} not supported", Of(type));

    public static string Of(Type type)
    {
        if (type.IsArray)
        {
            return Of(type.GetElementType()!) + "[]";
        }

        if (!type.IsGenericType)
        {
            // FullName is null for a generic type parameter such as T, so its short name stands
            // in.
            return type.FullName ?? type.Name;
        }

        // A constructed type's FullName carries its arguments' assembly names, so the definition's
        // is used: for List<int>, "System.Collections.Generic.List`1" is cut at the tick and
        // "<System.Int32>" appended.
        var definition = type.GetGenericTypeDefinition();
        var name = definition.FullName ?? definition.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        var builder = new StringBuilder(tick < 0 ? name : name[..tick]).Append('<');
        var arguments = type.GetGenericArguments();
        for (var i = 0; i < arguments.Length; i++)
        {
            if (i > 0)
            {
                builder.Append(", ");
            }

            builder.Append(Of(arguments[i]));
        }

        return builder.Append('>').ToString();
    }
}
