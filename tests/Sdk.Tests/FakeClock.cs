namespace TapeToss.Sdk.Tests;

/// <summary>A real-time clock the test moves by hand.</summary>
public sealed class FakeClock
{
    public double Now { get; set; }

    public double Read() => Now;
}
