namespace Tolvan;

/// <summary>Derives the A/B test group of a device from its advertising identifier.</summary>
internal static class TestGroups
{
    /// <summary>
    /// The group, 1 to 3: the last three characters of the identifier, white space around them allowed, read as a
    /// hexadecimal number, modulo 3, plus 1. An empty identifier gives 1. An identifier shorter than three characters,
    /// or whose last three are empty or not hexadecimal once trimmed, gives 1 and one warning, rather than stopping
    /// the start-up.
    /// </summary>
    public static int FromAdvertiserId(string? advertiserId, Action<string>? warning)
    {
        if (string.IsNullOrEmpty(advertiserId))
        {
            return 1;
        }
        if (advertiserId.Length < 3)
        {
            warning?.Invoke($"TolvanSDK: advertising identifier is shorter than three characters; using test group 1.");
            return 1;
        }
        var tail = advertiserId.AsSpan(advertiserId.Length - 3).Trim();
        if (tail.IsEmpty || !TryParseHex(tail, out var value))
        {
            warning?.Invoke($"TolvanSDK: advertising identifier does not end in hexadecimal digits; using test group 1.");
            return 1;
        }
        return value % 3 + 1;
    }

    private static bool TryParseHex(ReadOnlySpan<char> digits, out int value)
    {
        value = 0;
        foreach (var c in digits)
        {
            int d;
            if (c is >= '0' and <= '9')
            {
                d = c - '0';
            }
            else if (c is >= 'a' and <= 'f')
            {
                d = c - 'a' + 10;
            }
            else if (c is >= 'A' and <= 'F')
            {
                d = c - 'A' + 10;
            }
            else
            {
                return false;
            }
            value = value * 16 + d;
        }
        return true;
    }
}
