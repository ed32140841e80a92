/*
 * Times a benchmark method by compiling it into a counted loop and reading the stopwatch around
 * that loop. The constructor binds everything to one instance, so the setup, the measured method
 * and the cleanup share that object's state. Measure then either clocks the whole loop at once or,
 * when a setup or cleanup exists, clocks single calls and adds them up. Both ways end in
 * nanoseconds per operation.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Zendra.Bench.Paired;

/// <summary>One benchmark method bound to its instance as a timed loop, with its per-invocation setup.</summary>
internal sealed class PairedCase
{
    private readonly Action<int> _loop;
    private readonly Action? _iterationSetup;
    private readonly Action? _iterationCleanup;

    public PairedCase(object instance, MethodInfo method, int operationsPerInvoke, MethodInfo? iterationSetup, MethodInfo? iterationCleanup)
    {
        Name = method.Name;
        OperationsPerInvoke = operationsPerInvoke;
        _loop = CompileLoop(instance, method);
        // Binding to Action requires a parameterless void method; any other signature throws here,
        // before anything is timed.
        _iterationSetup = iterationSetup is null ? null : (Action)Delegate.CreateDelegate(typeof(Action), instance, iterationSetup);
        _iterationCleanup = iterationCleanup is null ? null : (Action)Delegate.CreateDelegate(typeof(Action), instance, iterationCleanup);
    }

    public string Name { get; }

    public int OperationsPerInvoke { get; }

    /// <summary>With a per-iteration setup each invocation is timed alone, its setup outside the clock.</summary>
    public bool HasIterationSetup => _iterationSetup is not null || _iterationCleanup is not null;

    /// <summary>Nanoseconds per operation over <paramref name="invocations"/> calls.</summary>
    public double Measure(int invocations)
    {
        long ticks;
        if (HasIterationSetup)
        {
            ticks = 0;
            for (var i = 0; i < invocations; i++)
            {
                _iterationSetup?.Invoke();
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                // The same compiled loop runs with a count of one, so each sample also includes
                // the delegate call and loop entry, which the batch branch spreads over all
                // invocations.
                _loop(1);
                ticks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
                _iterationCleanup?.Invoke();
            }
        }
        else
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            _loop(invocations);
            ticks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }

        // The double factors keep large products from overflowing. With a frequency of 10,000,000,
        // 5,000 ticks are 500,000 ns; over 10 invocations of 1,000 operations that gives 50 ns.
        return ticks * 1e9 / System.Diagnostics.Stopwatch.Frequency / ((double)invocations * OperationsPerInvoke);
    }

    /// <summary>A compiled `for (i = 0; i &lt; n; i++) instance.Method();`: no reflection or boxing per call.</summary>
    private static Action<int> CompileLoop(object instance, MethodInfo method)
    {
        var count = Expression.Parameter(typeof(int), "count");
        var index = Expression.Variable(typeof(int), "i");
        var end = Expression.Label("end");
        var call = Expression.Call(Expression.Constant(instance, method.DeclaringType!), method);
        // The test precedes the call, so a count of zero runs nothing. A value the method returns
        // is dropped.
        var body = Expression.Block(
            [index],
            Expression.Assign(index, Expression.Constant(0)),
            Expression.Loop(
                Expression.IfThenElse(
                    Expression.LessThan(index, count),
                    Expression.Block(call, Expression.PostIncrementAssign(index)),
                    Expression.Break(end)),
                end));
        return Expression.Lambda<Action<int>>(body, count).Compile();
    }
}
