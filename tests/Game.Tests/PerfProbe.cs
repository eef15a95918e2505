/*
 * Measures building and stepping level 100 and prints the figures to the console; it asserts no
 * limits, so it fails only if something throws. Twelve fresh builds are timed first, then a second
 * harness is run for frame time and allocated bytes, with and without shattering.
 */
namespace Vellora.Game.Tests;

public class PerfProbe
{
    [Fact]
    public void BuildTime()
    {
        var times = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            // Covers the constructor and the first frame, with a different seed each time.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var h = new Harness(seed: i, testingLevel: 100);
            h.Step(1);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (i == 11) Console.WriteLine($"stacks {h.Manager.totalStack} objects {h.World.ObjectCount}");
        }
        Console.WriteLine(string.Join(" ", times.Select(t => t.ToString("F1"))));
        var h2 = new Harness(seed: 5, testingLevel: 100);
        h2.Step(60);
        // This counter only grows and covers this thread alone, so a difference gives the bytes
        // allocated whatever the collector does.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw2 = System.Diagnostics.Stopwatch.StartNew();
        int n = 600;
        for (int f = 0; f < n; f++)
        {
            // Shatters the closest stack every 30 frames, 20 times in 600.
            if (f % 30 == 0) { h2.Manager.GetTopYAxisOfClosestPlatform(out var s); s?.ShatterAllParts(); }
            h2.Step(1);
        }
        sw2.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"frame us {sw2.Elapsed.TotalMilliseconds * 1000 / n:F1} alloc/frame {(after - before) / (double)n:F1}");
        // Read again after each print, which keeps the printing's own strings out of the next
        // figure.
        before = GC.GetAllocatedBytesForCurrentThread();
        h2.Step(300);
        Console.WriteLine($"noshatter alloc/frame {(GC.GetAllocatedBytesForCurrentThread() - before) / 300.0:F1}");
        before = GC.GetAllocatedBytesForCurrentThread();
        h2.Manager.GetTopYAxisOfClosestPlatform(out var s3);
        Console.WriteLine($"gettop alloc {(GC.GetAllocatedBytesForCurrentThread() - before)}");
        before = GC.GetAllocatedBytesForCurrentThread();
        s3!.ShatterAllParts();
        Console.WriteLine($"shatter alloc {(GC.GetAllocatedBytesForCurrentThread() - before)}");
        before = GC.GetAllocatedBytesForCurrentThread();
        h2.Step(1);
        Console.WriteLine($"step1 alloc {(GC.GetAllocatedBytesForCurrentThread() - before)}");
        before = GC.GetAllocatedBytesForCurrentThread();
        h2.Step(70);
        Console.WriteLine($"step70 alloc {(GC.GetAllocatedBytesForCurrentThread() - before)}");
    }
}
