using System.Diagnostics;
using Tessivar.Desktop;

namespace Tessivar.Tests.Desktop;

public sealed class ProcessAgeTests
{
    [Fact]
    public void The_age_read_from_the_kernel_agrees_with_the_process_start_time()
    {
        // Both count the start in clock ticks (10 ms); read them back to back.
        double expected = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        double? age = ProcessAge.Milliseconds();
        Assert.NotNull(age);
        Assert.InRange(age.Value, expected - 30, expected + 30);
        Assert.True(age.Value > 0);
    }
}
