using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Quillmark.Benchmarks.Harness;

/// <summary>
/// What the in-process runners need to know of a benchmark class, read from BenchmarkDotNet's own attributes so
/// that a class written for BenchmarkDotNet runs in them unchanged.
/// </summary>
public static class BenchmarkCatalog
{
    /// <summary>The public, concrete classes with at least one benchmark method, in a stable order.</summary>
    public static IEnumerable<Type> Types(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => t is { IsPublic: true, IsAbstract: false } && Methods(t).Any())
            .OrderBy(t => t.Namespace, StringComparer.Ordinal)
            .ThenBy(t => t.Name, StringComparer.Ordinal);

    /// <summary>The benchmark methods of <paramref name="type"/>, its base classes' included, in declaration order.</summary>
    public static IEnumerable<MethodInfo> Methods(Type type) =>
        type.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null).OrderBy(m => m.MetadataToken);

    /// <summary>The name a report gives a method: its description, or its name when it has none.</summary>
    public static string Name(MethodInfo method) => method.GetCustomAttribute<BenchmarkAttribute>()?.Description ?? method.Name;

    /// <summary>The categories of a method joined into one group name; empty when it has none.</summary>
    public static string Category(MethodInfo method) =>
        string.Join(", ", method.GetCustomAttributes<BenchmarkCategoryAttribute>().SelectMany(a => a.Categories));

    /// <summary>
    /// Every combination of the class's [Params], [ParamsSource] and [ParamsAllValues] members, each as a label
    /// ("Requests=10000"; empty for a class without parameters) and the way to set it on an instance.
    /// </summary>
    public static IReadOnlyList<(string Label, Action<object> Apply)> ParameterSets(Type type)
    {
        var members = type.GetMembers(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m is FieldInfo or PropertyInfo)
            .Select(m => (Member: m, Values: ParameterValues(type, m)))
            .Where(p => p.Values is not null)
            .ToList();

        IEnumerable<(string Label, Action<object> Apply)> sets = [(string.Empty, _ => { })];
        foreach (var (member, values) in members)
        {
            sets = sets.SelectMany(set => values!.Select(value => (
                Label: Join(set.Label, member.Name + "=" + Convert.ToString(value, CultureInfo.InvariantCulture)),
                Apply: (Action<object>)(instance =>
                {
                    set.Apply(instance);
                    Assign(member, instance, value);
                }))));
        }

        return sets.ToList();
    }

    /// <summary>
    /// Runs the instance's methods marked <typeparamref name="TAttribute"/>; a setup or cleanup that names its
    /// targets runs only for them when <paramref name="benchmark"/> is given, as the harness runs it.
    /// </summary>
    public static void InvokeAll<TAttribute>(object instance, string? benchmark = null)
        where TAttribute : TargetedAttribute
    {
        foreach (var method in instance.GetType().GetMethods())
        {
            if (method.GetCustomAttribute<TAttribute>() is { } attribute
                && (benchmark is null || attribute.Targets is not { Length: > 0 } targets || targets.Contains(benchmark)))
            {
                method.Invoke(instance, null);
            }
        }
    }

    /// <summary>Whether an iteration setup or cleanup runs around <paramref name="benchmark"/>.</summary>
    public static bool HasIterationHooks(Type type, string benchmark) =>
        type.GetMethods().Any(m =>
            (m.GetCustomAttribute<IterationSetupAttribute>() ?? (TargetedAttribute?)m.GetCustomAttribute<IterationCleanupAttribute>()) is { } attribute
            && (attribute.Targets is not { Length: > 0 } targets || targets.Contains(benchmark)));

    /// <summary>The exception a reflected call threw, not the wrapper around it.</summary>
    public static string Describe(Exception e) => (e is TargetInvocationException { InnerException: { } inner } ? inner : e).ToString();

    private static object?[]? ParameterValues(Type type, MemberInfo member)
    {
        var memberType = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
        if (member.GetCustomAttribute<ParamsAttribute>() is { } fixedValues)
        {
            return fixedValues.Values;
        }

        if (member.GetCustomAttribute<ParamsAllValuesAttribute>() is not null)
        {
            var plain = Nullable.GetUnderlyingType(memberType) ?? memberType;
            object?[] all = plain == typeof(bool) ? [false, true] : [.. Enum.GetValues(plain).Cast<object>()];
            return plain == memberType ? all : [.. all, null];
        }

        if (member.GetCustomAttribute<ParamsSourceAttribute>() is { } source)
        {
            const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;
            var holder = type.GetMember(source.Name, Any).Single();
            var target = IsStatic(holder) ? null : Activator.CreateInstance(type);
            var values = holder switch
            {
                MethodInfo method => method.Invoke(target, null),
                PropertyInfo property => property.GetValue(target),
                FieldInfo sourceField => sourceField.GetValue(target),
                _ => null,
            };
            return values is System.Collections.IEnumerable items ? [.. items.Cast<object?>()] : null;
        }

        return null;
    }

    private static bool IsStatic(MemberInfo member) => member switch
    {
        MethodInfo method => method.IsStatic,
        PropertyInfo property => property.GetMethod?.IsStatic == true,
        FieldInfo field => field.IsStatic,
        _ => false,
    };

    private static void Assign(MemberInfo member, object instance, object? value)
    {
        if (member is FieldInfo field)
        {
            field.SetValue(instance, value);
        }
        else
        {
            ((PropertyInfo)member).SetValue(instance, value);
        }
    }

    private static string Join(string left, string right) => left.Length == 0 ? right : left + ", " + right;
}
