using System.Diagnostics;
using System.Globalization;
using Quillmark.Reliability.Tests.Support;

namespace Quillmark.Reliability.Tests.Decoders;

/// <summary>
/// Feeds a decoder a bounded number of hostile inputs within a time budget, sorting each outcome into accepted,
/// refused with a documented error, or a fault (any other exception), and recording the largest allocation
/// made for one input.
/// </summary>
internal sealed class DecoderRun
{
    /// <summary>Beyond this an input's allocation counts as far beyond its size: a fixed allowance plus a factor.</summary>
    public const long FixedAllowance = 256 * 1024;
    public const long AllowancePerByte = 64;

    private readonly List<string> _faults = [];

    public int Inputs { get; private set; }

    public int Accepted { get; private set; }

    public int Refused { get; private set; }

    public IReadOnlyList<string> Faults => _faults;

    public long LargestAllocation { get; private set; }

    public int LargestAllocationInput { get; private set; }

    public int OverAllowance { get; private set; }

    public TimeSpan Elapsed { get; private set; }

    public static DecoderRun Run(Mutator inputs, int count, TimeSpan budget, Action<byte[]> decode, Func<Exception, bool> documented)
    {
        var run = new DecoderRun();
        // The first use builds the decoders' caches once per process; that is not the input's doing.
        foreach (var sample in inputs.Samples)
        {
            try
            {
                decode(sample);
            }
            catch (Exception error) when (documented(error))
            {
            }
        }

        var watch = Stopwatch.StartNew();
        while (run.Inputs < count && watch.Elapsed < budget)
        {
            var input = inputs.Next();
            run.Inputs++;
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                decode(input);
                run.Accepted++;
            }
            catch (Exception error) when (documented(error))
            {
                run.Refused++;
            }
            catch (Exception error)
            {
                run._faults.Add($"{error.GetType().Name}: {error.Message} for {Convert.ToHexString(input.AsSpan(0, Math.Min(input.Length, 64)))}");
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > run.LargestAllocation)
            {
                run.LargestAllocation = allocated;
                run.LargestAllocationInput = input.Length;
            }

            if (allocated > FixedAllowance + (AllowancePerByte * input.Length))
            {
                run.OverAllowance++;
            }
        }

        run.Elapsed = watch.Elapsed;
        return run;
    }

    public void Report(Figures figures)
    {
        figures.Report("inputs", Inputs);
        figures.Report("accepted", Accepted);
        figures.Report("refused with the documented error", Refused);
        figures.Report("other errors", Faults.Count);
        figures.Report("largest allocation for one input (bytes)", string.Create(CultureInfo.InvariantCulture, $"{LargestAllocation} (input of {LargestAllocationInput} bytes)"));
        figures.Report("inputs allocating beyond the allowance", OverAllowance);
        figures.Report("time (s)", Elapsed.TotalSeconds.ToString("F2", CultureInfo.InvariantCulture));
    }

    public void AssertSound()
    {
        Assert.True(Faults.Count == 0, string.Join(Environment.NewLine, Faults.Take(10)));
        Assert.Equal(0, OverAllowance);
    }
}
