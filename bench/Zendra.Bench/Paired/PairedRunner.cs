/*
 * Times benchmark methods against their class's baseline by reflection and prints a Markdown table
 * with one row per non-baseline method. Run reads the options, picks the benchmark classes and
 * calls RunClass once per parameter combination. RunClass builds and sets up the instances, puts
 * the baseline at index 0, warms everything up, fixes an invocation count per case with Calibrate,
 * then measures all cases in every round. Index 0 is a shared convention: the ratios and the
 * printed baseline column both depend on it. An exception becomes a table row, so the remaining
 * combinations still run.
 */
using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Zendra.Bench.Paired;

/// <summary>
/// Paired mode: in one process, the baseline and each measured method of a benchmark class
/// alternate for a fixed number of rounds, and the median of the per-round ratios is reported.
/// Both sides of a ratio see the same machine load, so it moves far less than ratios of means
/// taken by separate processes. `--paired FILTER [--rounds N] [--batch-ms M]`.
/// </summary>
internal static class PairedRunner
{
    public static void Run(string[] args)
    {
        // args[0] is the mode switch, so the filter can only be args[1], and only when that is not
        // itself an option. Stars are trimmed from the ends alone: '*World*' becomes World, while
        // a star in the middle is matched literally.
        var filter = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1].Trim('*') : string.Empty;
        var rounds = Option(args, "--rounds", 21);
        var batchMs = Option(args, "--batch-ms", 20);
        Console.WriteLine($"Paired mode: {rounds} rounds, about {batchMs} ms per method and round");
        Console.WriteLine();
        Console.WriteLine("| Benchmark | Parameters | Method | Baseline ns/op | Method ns/op | Median ratio | Ratio range (middle half) |");
        Console.WriteLine("|-----------|------------|--------|---------------:|-------------:|-------------:|--------------------------:|");
        // Sorting by full name with ordinal comparison keeps the table order the same from run to
        // run and across cultures.
        foreach (var type in typeof(PairedRunner).Assembly.GetTypes().Where(IsRatioBenchmark).OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (!type.FullName!.Contains(filter, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            foreach (var parameters in ParameterSets(type))
            {
                RunClass(type, parameters, rounds, batchMs);
            }
        }
    }

    /// <summary>
    /// A class without a baseline method is left out, because its ratios would have no denominator.
    /// </summary>
    private static bool IsRatioBenchmark(Type type) =>
        type is { IsClass: true, IsAbstract: false, IsPublic: true }
        && BenchmarkMethods(type).Any(m => m.GetCustomAttribute<BenchmarkAttribute>()!.Baseline);

    private static IEnumerable<MethodInfo> BenchmarkMethods(Type type) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null && m.GetParameters().Length == 0);

    /// <summary>
    /// Instances are collected outside the try block so that the finally block can clean them up
    /// after a failure too. An instance joins the list only once its setup has returned.
    /// </summary>
    private static void RunClass(Type type, IReadOnlyList<(MemberInfo Member, object? Value)> parameters, int rounds, int batchMs)
    {
        var methods = BenchmarkMethods(type).ToList();
        var baselineMethod = methods.First(m => m.GetCustomAttribute<BenchmarkAttribute>()!.Baseline);
        var label = string.Join(", ", parameters.Select(p => $"{p.Member.Name}={p.Value}"));
        var instances = new List<object>();
        try
        {
            var cases = new List<PairedCase>();
            var sharedInstance = (object?)null;
            // The baseline has to come first, since measured[0] and times[0] are read as the
            // baseline below. OrderBy is stable, so the other methods keep their reflection order.
            foreach (var method in methods.OrderBy(m => m == baselineMethod ? 0 : 1))
            {
                // A class with setups per target gets one instance per method, as BenchmarkDotNet does.
                var perTarget = HasTargetedSetup(type);
                // With targeted setups this is null on each pass, so every method gets a new
                // instance. Otherwise the first pass creates one and later passes reuse it.
                var instance = perTarget ? null : sharedInstance;
                if (instance is null)
                {
                    instance = Activator.CreateInstance(type)!;
                    // Parameters are assigned before the global setup runs, because a setup may
                    // size its data from them.
                    foreach (var (member, value) in parameters)
                    {
                        Assign(instance, member, value);
                    }

                    Setup<GlobalSetupAttribute>(instance, perTarget ? method.Name : null);
                    instances.Add(instance);
                    sharedInstance = instance;
                }

                var benchmark = method.GetCustomAttribute<BenchmarkAttribute>()!;
                cases.Add(new PairedCase(instance, method, benchmark.OperationsPerInvoke, Single<IterationSetupAttribute>(type), Single<IterationCleanupAttribute>(type)));
            }

            // The JIT moves hot methods to optimised code only after a delay: warm up for a while first.
            var warmUp = System.Diagnostics.Stopwatch.StartNew();
            // The time is checked between passes over all cases, so a pass that has begun is
            // finished even beyond 500 ms. With the default batch of 20 ms each calibration here
            // aims at 5 ms.
            while (warmUp.ElapsedMilliseconds < 500)
            {
                cases.ForEach(c => Calibrate(c, batchMs / 4));
            }

            // Counts are fixed once for all rounds, so a case does the same amount of work in each
            // round.
            var invocations = cases.Select(c => Calibrate(c, batchMs)).ToArray();
            var ratios = cases.Select(_ => new List<double>()).ToArray();
            var times = cases.Select(_ => new List<double>()).ToArray();
            for (var round = 0; round < rounds; round++)
            {
                // Every other round runs in reverse, so a drift in load falls on both sides alike.
                var measured = new double[cases.Count];
                for (var k = 0; k < cases.Count; k++)
                {
                    // With three cases, even rounds run 0, 1, 2 and odd rounds 2, 1, 0. Results
                    // are stored under i, not k, so the running order does not affect which case
                    // they belong to.
                    var i = round % 2 == 0 ? k : cases.Count - 1 - k;
                    if (invocations[i] <= 4)
                    {
                        // Batches this short would otherwise pay for the garbage of the one before.
                        GC.Collect();
                        GC.WaitForPendingFinalizers();
                    }

                    measured[i] = cases[i].Measure(invocations[i]);
                }

                // Dividing by the baseline of the same round is what pairs the two sides; a slow
                // round raises both and largely cancels out.
                var baseline = measured[0];
                for (var i = 0; i < cases.Count; i++)
                {
                    times[i].Add(measured[i]);
                    ratios[i].Add(measured[i] / baseline);
                }
            }

            for (var i = 1; i < cases.Count; i++)
            {
                // For 21 rounds the range runs from sorted index 5 (21 / 4) to index 15 (63 / 4).
                // The median ratio is taken over the per-round ratios, so it need not equal the
                // quotient of the two printed medians.
                var sorted = ratios[i].Order().ToArray();
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"| {type.Name} | {label} | {cases[i].Name} | {Median(times[0]):F1} | {Median(times[i]):F1} | {Median(ratios[i]):F3} | {sorted[sorted.Length / 4]:F3}–{sorted[(sorted.Length * 3) / 4]:F3} |"));
            }
        }
        catch (Exception e)
        {
            // Reflection wraps exceptions thrown by setups, so the innermost one is reported. Line
            // breaks are replaced because a table row must stay on one line.
            Console.WriteLine($"| {type.Name} | {label} | (failed: {e.GetBaseException().Message.ReplaceLineEndings(" ")}) | | | | |");
        }
        finally
        {
            foreach (var instance in instances)
            {
                Setup<GlobalCleanupAttribute>(instance, null);
            }
        }
    }

    /// <summary>Invocations per batch so one batch takes about <paramref name="batchMs"/>; also warms the method up.</summary>
    private static int Calibrate(PairedCase item, int batchMs)
    {
        // Doubles the count until a batch takes at least a quarter of the target, then scales up
        // from that. For a 1000 ns method and 20 ms, probing stops at 8192 invocations (8.2 ms,
        // past the 5 ms threshold) and the result is 20,000,000 / 1000 = 20,000. Measure yields
        // time per operation, hence the multiplication back to the whole batch.
        var invocations = 1;
        while (true)
        {
            var ns = item.Measure(invocations) * invocations * item.OperationsPerInvoke;
            if (ns >= batchMs * 1e6 / 4 || invocations >= 1 << 24 || (item.HasIterationSetup && invocations >= 64))
            {
                // The floor of 1 ns keeps the division below finite when a batch measures as zero.
                // The result is at least 1, and at most 64 when the case has an iteration setup.
                var perInvocation = Math.Max(ns / invocations, 1);
                return (int)Math.Clamp(batchMs * 1e6 / perInvocation, 1, item.HasIterationSetup ? 64 : 1 << 26);
            }

            invocations *= 2;
        }
    }

    private static bool HasTargetedSetup(Type type) =>
        type.GetMethods().Any(m => m.GetCustomAttribute<GlobalSetupAttribute>() is { Targets.Length: > 0 });

    /// <summary>
    /// Runs the methods carrying T that name no targets, plus those that list the given target. A
    /// null target therefore selects only the untargeted ones.
    /// </summary>
    private static void Setup<T>(object instance, string? target)
        where T : TargetedAttribute
    {
        foreach (var method in instance.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.GetCustomAttribute<T>() is { } attribute && (attribute.Targets.Length == 0 || (target is not null && attribute.Targets.Contains(target))))
            {
                method.Invoke(instance, null);
            }
        }
    }

    /// <summary>
    /// Returns the first method carrying the attribute, or null if there is none; further matches
    /// are ignored.
    /// </summary>
    private static MethodInfo? Single<T>(Type type)
        where T : Attribute => type.GetMethods(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(m => m.GetCustomAttribute<T>() is not null);

    /// <summary>Every combination of the class's [Params] values.</summary>
    private static IEnumerable<IReadOnlyList<(MemberInfo Member, object? Value)>> ParameterSets(Type type)
    {
        var members = type.GetMembers(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.GetCustomAttribute<ParamsAttribute>() is not null)
            .Select(m => (Member: m, Values: m.GetCustomAttribute<ParamsAttribute>()!.Values))
            .ToList();
        // Starting from one empty set makes a class without parameters run exactly once. Each
        // member then multiplies the sets by its values: two members with 2 and 3 values give 1,
        // 2, then 6 sets, with the last member varying fastest.
        IEnumerable<IReadOnlyList<(MemberInfo, object?)>> sets = [[]];
        foreach (var (member, values) in members)
        {
            sets = sets.SelectMany(set => values.Select(v => (IReadOnlyList<(MemberInfo, object?)>)[.. set, (member, v)])).ToList();
        }

        return sets;
    }

    private static void Assign(object instance, MemberInfo member, object? value)
    {
        switch (member)
        {
            case PropertyInfo property:
                property.SetValue(instance, value);
                break;
            case FieldInfo field:
                field.SetValue(instance, value);
                break;
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its round order. An even count averages the two
    /// middle values, for example indexes 1 and 2 of four. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// The fallback applies when the name is absent, when it is the last argument, or when the
    /// value after it is not an integer. The first occurrence of the name wins.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
