/*
 * Turns a reflected benchmark method into a typed loop. For picks the nested invoker that fits the
 * return type and binds the method to its instance as a delegate; Run then makes only delegate
 * calls. The nested classes are private, so For is the way to get one, and a new kind of return
 * type needs a branch there.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quillmark.Benchmarks.Harness;

/// <summary>
/// Calls one benchmark method a given number of times through a delegate bound to its instance: no reflection
/// and no boxing per call, the answer kept so that the calls cannot be dropped, a task waited for.
/// </summary>
public abstract class Invoker
{
    /// <summary>Calls the method <paramref name="count"/> times in a row.</summary>
    public abstract void Run(long count);

    /// <summary>The invoker for a parameterless <paramref name="method"/> of <paramref name="instance"/>.</summary>
    public static Invoker For(object instance, MethodInfo method)
    {
        if (method.GetParameters().Length != 0)
        {
            throw new NotSupportedException($"{method.Name} takes arguments; the in-process runner calls only parameterless benchmarks.");
        }

        var returns = method.ReturnType;
        Type invoker;
        if (returns == typeof(void))
        {
            return new ActionInvoker(method.CreateDelegate<Action>(instance));
        }
        else if (typeof(Task).IsAssignableFrom(returns))
        {
            // Takes the return type whole, so a Task<int> method binds as Func<Task<int>>. This
            // test must precede the last branch, which would call the method without waiting for
            // its task.
            invoker = typeof(TaskInvoker<>).MakeGenericType(returns);
        }
        else if (returns == typeof(ValueTask))
        {
            return new ValueTaskInvoker(method.CreateDelegate<Func<ValueTask>>(instance));
        }
        else if (returns.IsGenericType && returns.GetGenericTypeDefinition() == typeof(ValueTask<>))
        {
            // ValueTask<T> is a struct with no awaitable base type, so its invoker is built from
            // the result type instead.
            invoker = typeof(ValueTaskInvoker<>).MakeGenericType(returns.GetGenericArguments()[0]);
        }
        else
        {
            invoker = typeof(FuncInvoker<>).MakeGenericType(returns);
        }

        // The constructor's only parameter names the delegate type: for a method returning int,
        // FuncInvoker<int> asks for Func<int>. Each invoker built this way must keep that
        // single-parameter constructor.
        var call = method.CreateDelegate(invoker.GetConstructors()[0].GetParameters()[0].ParameterType, instance);
        return (Invoker)Activator.CreateInstance(invoker, call)!;
    }

    private sealed class ActionInvoker(Action call) : Invoker
    {
        public override void Run(long count)
        {
            for (var i = 0L; i < count; i++)
            {
                call();
            }
        }
    }

    private sealed class FuncInvoker<T>(Func<T> call) : Invoker
    {
        private T? _last;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public override void Run(long count)
        {
            // Results go to a local and reach the field once after the loop, so no call pays for a
            // field write.
            var last = default(T);
            for (var i = 0L; i < count; i++)
            {
                last = call();
            }

            _last = last;
        }

        public override string ToString() => _last?.ToString() ?? string.Empty;
    }

    private sealed class TaskInvoker<T>(Func<T> call) : Invoker
        where T : Task
    {
        public override void Run(long count)
        {
            for (var i = 0L; i < count; i++)
            {
                // Blocks until the task ends and rethrows its own exception, where Wait would wrap
                // it in an AggregateException.
                call().GetAwaiter().GetResult();
            }
        }
    }

    private sealed class ValueTaskInvoker(Func<ValueTask> call) : Invoker
    {
        public override void Run(long count)
        {
            for (var i = 0L; i < count; i++)
            {
                call().GetAwaiter().GetResult();
            }
        }
    }

    private sealed class ValueTaskInvoker<T>(Func<ValueTask<T>> call) : Invoker
    {
        public override void Run(long count)
        {
            for (var i = 0L; i < count; i++)
            {
                // A ValueTask may be consumed only once, so each is waited for directly as it is
                // returned.
                call().GetAwaiter().GetResult();
            }
        }
    }
}
