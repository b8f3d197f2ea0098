using System.Globalization;

namespace TapeToss.Sdk.Tests.Fakes;

/// <summary>One ordered list of what every fake service was asked, as readable lines.</summary>
public sealed class CallLog
{
    public List<string> Lines { get; } = [];

    public void Add(string line) => Lines.Add(line);

    public List<string> Take()
    {
        var copy = Lines.ToList();
        Lines.Clear();
        return copy;
    }

    public static string S(string? s) => s ?? "<null>";

    public static string N(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}
